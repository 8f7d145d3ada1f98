using TavroRunner.Engine.Core;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Services;

/// <summary>
/// Watches for the moments that earn an achievement and unlocks each through the game services when it
/// happens. The services keep what was unlocked; this asks at most once per achievement per launch.
/// </summary>
public sealed class AchievementTracker : Component
{
    /// <summary>Seconds of overlay time between looks at the saved coins and characters.</summary>
    private const float SavedStateCheckSeconds = 1f;

    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private float _untilSavedStateCheck;

    /// <summary>The tracker of the running game; null before the boot made one.</summary>
    public static AchievementTracker? Instance { get => Registered<AchievementTracker>.Current; private set => Registered<AchievementTracker>.Current = value; }

    protected override void OnCreated() => Instance ??= this;

    /// <summary>A run was revived by a video.</summary>
    public void RunRevived() => Earn(GameAchievements.SecondWind);

    protected override void OnFrame()
    {
        if (GameManager.Instance is { isgameRunning: true, currentScene: currentScene.gameplay } run)
        {
            if (run.score >= GameAchievements.FirstHundredScore)
            {
                Earn(GameAchievements.FirstHundred);
            }

            if (run.score >= GameAchievements.LongRunScore)
            {
                Earn(GameAchievements.LongRun);
            }
        }

        _untilSavedStateCheck -= DeltaTime;
        if (_untilSavedStateCheck <= 0)
        {
            _untilSavedStateCheck = SavedStateCheckSeconds;
            CheckSavedState();
        }
    }

    private void CheckSavedState()
    {
        var store = Stage.Services.Store;
        if (store.GetInt(GameConstant.Coins) >= GameAchievements.PiggyBankCoins)
        {
            Earn(GameAchievements.PiggyBank);
        }

        if (!_asked.Contains(GameAchievements.Collector) && UnlockedCharacters(store) >= GameAchievements.CollectorCharacters)
        {
            Earn(GameAchievements.Collector);
        }
    }

    /// <summary>Counted by index, so the look once a second allocates nothing during a run.</summary>
    private static int UnlockedCharacters(ISettingsStore store)
    {
        var keys = GameConstant.playerNo;
        var unlocked = 0;
        for (var i = 0; i < keys.Count; i++)
        {
            if (store.GetInt(keys[i]) == PlayerProgress.UnlockedValue)
            {
                unlocked++;
            }
        }

        return unlocked;
    }

    private void Earn(string achievementId)
    {
        if (_asked.Add(achievementId))
        {
            GoogleGameCenter.unlockAchievement(achievementId);
        }
    }
}
