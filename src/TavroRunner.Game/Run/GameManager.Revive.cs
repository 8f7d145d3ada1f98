using TavroRunner.Engine.Routines;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Run;

public sealed partial class GameManager
{
    /// <summary>A run is on, paused or counting back in, or waits on its revive offer: nothing may cover it.</summary>
    public bool IsRunUnderway => isgameRunning || revivePanel is { ActiveInHierarchy: true };

    /// <summary>Opens the revive offer with its countdown; called at every game over.</summary>
    public void showRevivePanel()
    {
        isgameRunning = false;
        RaiseSkyGroundMovementActive(false);
        Show(revivePanel, true);
        revivalTimerRoutine = StartRoutine(ReviveTimer());
    }

    /// <summary>Counts down from <see cref="waitTime"/> once a second, then gives way to the end-of-run panel.</summary>
    public IEnumerator<Wait> ReviveTimer()
    {
        var i = waitTime;
        while (true)
        {
            ShowCount(countDownText, i);
            i--;
            if (i < 0)
            {
                Show(revivePanel, false);
                Show(gameOverPanel, true);
                RunFinished();
                yield break;
            }

            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>The offer's video button; the countdown runs on while the video is asked for and shown.</summary>
    public void watchReviveVideo()
    {
        Recorder?.Note(Replays.ReplayEventKind.ReviveAsked);
        FilesAdsManager.showRewardedVideoAd(reviveReward);
    }

    /// <summary>The reward of the revive video: the run goes on from the score it ended with.</summary>
    public void reviveReward()
    {
        // A reward that arrives after the player left the scene has no run to continue.
        if (Owner.IsRemoved)
        {
            return;
        }

        Recorder?.Note(Replays.ReplayEventKind.Revived);
        isplayerRevived = true;
        _revives++;
        Events_Utility.Instance?.RewardEarned(GameEvent.ReviveReward);
        Events_Utility.Instance?.ReviveTaken(Stage.Services.Store.GetInt(GameConstant.SelectedPlayer, 0), (long)score);
        AchievementTracker.Instance?.RunRevived();
        StopRoutine(revivalTimerRoutine);
        Show(revivePanel, false);
        NewGame();
    }

    /// <summary>Declining the offer: the countdown stops where it is and the end-of-run panel shows.</summary>
    public void closeReviveBtn()
    {
        Recorder?.Note(Replays.ReplayEventKind.Declined);
        StopRoutine(revivalTimerRoutine);
        Show(revivePanel, false);
        Show(gameOverPanel, true);
        RunFinished();
    }

    /// <summary>The run is over for good, revives and all: one analytics event for it.</summary>
    private void RunFinished() =>
        Events_Utility.Instance?.RunFinished(Stage.Services.Store.GetInt(GameConstant.SelectedPlayer, 0), (long)score, RunSeconds, _revives);
}
