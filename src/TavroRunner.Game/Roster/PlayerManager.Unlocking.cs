using System.Numerics;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Roster;

public sealed partial class PlayerManager
{
    /// <summary>Coins the random unlock costs.</summary>
    public const int RandomUnlockPrice = 250;

    /// <summary>Smallest random coin reward of a video.</summary>
    public const int MinVideoCoins = 1;

    /// <summary>One past the largest random coin reward of a video.</summary>
    public const int MaxVideoCoinsExclusive = 30;

    public const string AllUnlockedCaption = "ALL UNLOCKED";

    /// <summary>Editing range of the video reward; the reward itself uses <see cref="range"/>.</summary>
    public int rangeRandomCoins = MinVideoCoins;

    /// <summary>The bounds of a video's random coin reward, set when the component starts.</summary>
    public Vector2 range;

    /// <summary>The random-unlock control, which says so once every character is unlocked.</summary>
    public UiButton? RandomUnlockBtn;

    /// <summary>A random unlock won this character; the grid brings its slot into view.</summary>
    public event Action<int>? RandomUnlockWon;

    /// <summary>Unlocks the clicked character: the link was opened, which is all it takes.</summary>
    public void unlockPlayer()
    {
        if (IsCharacter(clickedButton))
        {
            Unlock(clickedButton, paidBalance: null);
        }
    }

    /// <summary>Pays the clicked character's price and unlocks it, if the balance covers it and it is still for sale.</summary>
    public void CheckUnlockPlayerCoin()
    {
        var n = clickedButton;
        if (!IsCharacter(n) || playerData[n].isPlayerLocked != Locked.Coins)
        {
            Stage.Services.Log.Warning($"PlayerManager: character {n} is not for sale; no coins were taken.");
            return;
        }

        var balance = Balance();
        var price = playerData[n].lockedCoins;
        if (balance >= price)
        {
            Unlock(n, balance - price);
        }
        else
        {
            ShowPopup(PopupType.notEnoughCoins, 0);
        }
    }

    /// <summary>A rewarded video for the clicked character; its reward counts once through <see cref="VideoWatchReward"/>.</summary>
    public void watchVideoAd() => FilesAdsManager.showRewardedVideoAd(VideoWatchReward);

    /// <summary>
    /// A video was watched for the clicked character: one fewer to go (the last one unlocks it), and its coins.
    /// A reward that arrives when the character no longer waits for videos pays its coins and counts nothing.
    /// </summary>
    public void VideoWatchReward()
    {
        var n = clickedButton;
        if (!IsCharacter(n))
        {
            return;
        }

        var record = playerData[n];
        if (record.isPlayerLocked == Locked.Videos)
        {
            record.lockedVideos = Math.Max(record.lockedVideos - 1, 0);
            if (record.lockedVideos > 0)
            {
                Progress.RecordWatchedVideo(n, record.lockedVideos);
                checkPlayerLocked(n, StripIndex(n), false);
            }
            else
            {
                Unlock(n, paidBalance: null);
            }
        }
        else
        {
            Stage.Services.Log.Info($"PlayerManager: a video reward for character {n}, which no longer waits for videos, counts only its coins.");
        }

        var reward = record.isFixedCoins ? record.coins : Stage.Services.Random.Range((int)range.X, (int)range.Y);
        GameManager.Instance?.addCoins(reward);
        ShowPopup(PopupType.gotCoins, reward);
        Events_Utility.Instance?.RewardEarned(GameEvent.UnlockVideoReward, reward);
    }

    /// <summary>Pays 250 coins for a character drawn among the locked ones, and unlocks it.</summary>
    public void unlockRandomPlayer()
    {
        var balance = Balance();
        if (balance < RandomUnlockPrice)
        {
            ShowPopup(PopupType.notEnoughCoins, 0);
            return;
        }

        var lockedCount = LockedCount();
        if (lockedCount == 0)
        {
            RefreshRandomUnlock();
            return;
        }

        var pick = Stage.Services.Random.Range(0, lockedCount);
        for (var n = 0; n < playerData.Length; n++)
        {
            if (playerData[n].isPlayerLocked != Locked.None && pick-- == 0)
            {
                clickedButton = n;
                Unlock(n, balance - RandomUnlockPrice);
                GameManager.Instance?.SetWonCharacter(n);
                ShowPopup(PopupType.wonCharacter, 0);
                RandomUnlockWon?.Invoke(n);
                return;
            }
        }
    }

    /// <summary>The character whose unlock a featured analytics token stands for, or null.</summary>
    public static int? CharacterOfAnalyticsToken(string token) =>
        Enumerable.Range(0, CharacterCatalogue.CharacterCount).FirstOrDefault(n => AnalyticsToken(n) == token, -1) is var n and >= 0 ? n : null;

    /// <summary>The analytics token of a featured character's unlock, or null for the others.</summary>
    public static string? AnalyticsToken(int playerNo) => playerNo switch
    {
        62 => "kelvoa",
        86 => "t4dhx2",
        104 => "zmo9ce",
        105 => "y2pwil",
        _ => null,
    };

    /// <summary>
    /// Unlocks character <paramref name="n"/>. What it was paid for goes into the same store change as the
    /// unlock, so a crash can neither take the coins without the character nor give the character away.
    /// </summary>
    private void Unlock(int n, int? paidBalance)
    {
        CloseEarlierPopup();
        var unlock = Progress.UnlockEntry(n);
        Store.SetMany(paidBalance is { } left ? [unlock, new SettingEntry(GameConstant.Coins, SettingKind.Int, left, 0)] : [unlock]);
        if (paidBalance is not null)
        {
            GameManager.Instance?.updateCoinsText();
        }

        var record = playerData[n];
        record.isPlayerLocked = Locked.None;
        if (n != KeepsBackgroundCharacter)
        {
            record.hasplayerBG = false;
        }

        record.hasBGEffect = false;
        checkPlayerLocked(n, StripIndex(n), false);
        RefreshRandomUnlock();
        if (AnalyticsToken(n) is { } token)
        {
            Events_Utility.Instance?.AnalyticsEventTrack(token);
        }
    }

    private const int KeepsBackgroundCharacter = 1;

    /// <summary>The coin balance to pay from; a negative stored balance (a damaged store) buys as nothing.</summary>
    private int Balance() => CoinBalance.Usable(Store.GetInt(GameConstant.Coins, 0));

    private int LockedCount()
    {
        var count = 0;
        foreach (var record in playerData)
        {
            if (record.isPlayerLocked != Locked.None)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Once nothing is left to unlock, the random unlock says so instead of taking coins.</summary>
    private void RefreshRandomUnlock()
    {
        if (RandomUnlockBtn is null || LockedCount() > 0)
        {
            return;
        }

        RandomUnlockBtn.Interactable = false;
        if (RandomUnlockBtn.Owner.FindDescendant("caption")?.GetComponent<UiLabel>() is { } caption)
        {
            caption.Text = AllUnlockedCaption;
        }
    }

    /// <summary>Where a refreshed character sits on the strip; -1 when it is not there, 0 outside the gameplay scene.</summary>
    private int StripIndex(int n) => Scene == currentScene.gameplay ? randomPlayers.IndexOf(n) : 0;
}
