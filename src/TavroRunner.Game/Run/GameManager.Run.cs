using TavroRunner.Engine.Core;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Run;

public sealed partial class GameManager
{
    /// <summary>The tag of every obstacle a new run clears.</summary>
    public const string ObstacleTag = "Obstacle";

    /// <summary>The tag of coins.</summary>
    public const string CoinTag = "Coin";

    /// <summary>Starts a run (or, with a locked character, its preview).</summary>
    public void NewGame()
    {
        if (currentScene is currentScene.gameplay or currentScene.widgetGameplay)
        {
            StopRoutine(revivalTimerRoutine);
            Show(revivePanel, false);
            Show(gameOverPanel, false);
            Show(tapToPlay, false);
            if (GameConstant.isPlayerNotLockedinGameplay)
            {
                Show(mainGameplay, true);
                Show(CharacterStrip, false);
                Show(LockedPickPrompt, false);
                Show(soundText, false);
                isgameRunning = true;
                Show(labelHiText, false);
                foreach (var label in hiScoreText)
                {
                    Show(label, false);
                }

                Show(scoreText, true);
                RemoveAllTagged(ObstacleTag);
                StartRunSummary();
                if (isplayerRevived)
                {
                    isplayerRevived = false;
                    score = GameConstant.lastScoreSaved;
                }
                else
                {
                    score = 0;
                    RunSeconds = 0;
                    _revives = 0;
                    BeginRun();
                }

                ShowScore(scoreText, score);
                RaisePlayerControlActive(true);
                RaiseSpawnerActive(true);
                UpdateHiscore();
            }
            else
            {
                Show(mainGameplay, false);
                Show(CharacterStrip, true);
                Show(LockedPickPrompt, true);
                RemoveAllTagged(ObstacleTag);
                Stage.FindFirstWithTag(CoinTag)?.Remove();
                RaisePlayerControlActive(false);
                RaiseSpawnerActive(false);
            }
        }

        RaisePlayerAnimation(false);
        gameSpeed = initialGameSpeed;
        Enabled = true;
        RaiseSkyGroundMovementActive(true);
        RaisePlayerAnimation(true);
    }

    /// <summary>The preview's prompt says <paramref name="hint"/>: how the locked pick unlocks, and how to play on.</summary>
    public void ShowLockedPick(string hint)
    {
        Show(LockedPickPrompt, true);
        SetText(LockedPickHintText, hint);
    }

    /// <summary>Ends the run: the world stops, the score is kept and reported, the revive offer opens (the end panel, for a run that scored nothing).</summary>
    public void GameOver()
    {
        // First: the score report below carries the run's replay up to here.
        EndRecording();
        if (GameConstant.isSoundOn)
        {
            SoundManager.PlaySound(SoundManager.Sound.gameOver);
        }

        isgameRunning = false;
        if (hiScoreText.Count > 0)
        {
            Show(hiScoreText[^1], true);
        }

        RaiseSkyGroundMovementActive(false);
        GameConstant.lastScoreSaved = score;

        // A run that scored nothing (every free run) has nothing to put on the board and nothing to continue.
        var scored = score > 0;
        if (scored)
        {
            LeaderBoard.instance?.updateScore((float)score);
        }

        gameSpeed = 0;
        Enabled = false;
        RaisePlayerControlActive(false);
        RaisePlayerAnimation(false);
        RaiseSpawnerActive(false);
        EndRunSummary();
        if (scored)
        {
            showRevivePanel();
        }
        else
        {
            Show(gameOverPanel, true);
        }

        UpdateHiscore();
    }

    /// <summary>Stores a new best score (with its fraction) and shows the best on every best-score label.</summary>
    public void UpdateHiscore()
    {
        var store = Stage.Services.Store;
        // The saved game holds the best as a float: a run beats it only where the float it would be stored as does.
        var best = store.GetFloat(GameConstant.HiScore, 0f);
        if ((float)score > best)
        {
            best = (float)score;
            store.SetFloat(GameConstant.HiScore, best);
        }

        foreach (var label in hiScoreText)
        {
            ShowScore(label, best);
        }
    }

    /// <summary>Adds coins to the stored balance and shows it; <see cref="coins"/> keeps the value read at scene start.</summary>
    public void addCoins(int addedcoins)
    {
        var store = Stage.Services.Store;
        // A stored -30 counts as 0, so adding 50 gives 50.
        var sum = CoinBalance.Add(store.GetInt(GameConstant.Coins, 0), addedcoins);
        ShowCount(coinsText, sum);
        store.SetInt(GameConstant.Coins, sum);
    }

    public void updateCoinsText() => ShowCount(coinsText, CoinBalance.Usable(Stage.Services.Store.GetInt(GameConstant.Coins, 0)));

    private void RemoveAllTagged(string tag)
    {
        // The shared list is filled before anything is removed, and emptied afterwards so it keeps
        // no reference to removed objects.
        _found.Clear();
        Stage.FindAllWithTag(tag, _found);
        foreach (var o in _found)
        {
            o.Remove();
        }

        _found.Clear();
    }
}
