using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Boot;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Replays;

/// <summary>
/// A stage of its own for a replay, cut off from the player's: an empty saved game in memory with the run's
/// character unlocked and chosen, ads declined so nothing covers the field, its own board in memory and no online
/// services, links recorded instead of opened. Whatever the replay does, the player's coins, unlocks, best score
/// and boards are out of its reach.
/// </summary>
public static class ReplayStage
{
    /// <summary>The stage booted into the replay's scene with its first frame run; not yet set up for the run.</summary>
    /// <exception cref="ReplayRulesException">The replay was recorded under other rules.</exception>
    /// <exception cref="ReplayFormatException">It names a character or a rule this game does not have.</exception>
    public static Stage Create(Replay replay, ILog? log = null, IAudioOutput? audio = null)
    {
        Check(replay);
        var store = new InMemorySettingsStore();
        store.SetInt(LocalConsentSdk.ChoiceKey, LocalConsentSdk.Declined);
        store.SetInt(GameConstant.SelectedPlayer, replay.Character);
        store.SetInt(GameConstant.playerNo[replay.Character], PlayerProgress.UnlockedValue);
        // Written, not left to its default, so a seek back to the start can put it back (ReplayRun.Restart).
        store.SetInt(GameConstant.Coins, 0);
        log ??= new MemoryLog();
        var services = new EngineServices
        {
            Store = store,
            Log = log,
            Links = new RecordingLinkOpener(log),
            Audio = audio ?? new RecordingAudioOutput(),
        };

        // Recorded again as it was, so replaying the replay gives back the same bytes.
        services.Register(new RunOrigin(replay.Traits & ~RunTraits.WidgetLayout));
        var stage = new Stage(services, GameScenes.CreateRegistry());
        try
        {
            SdkWiring.Register(stage, new SdkOptions { Seed = replay.GameSeed, WallClock = new StillClock() });
            GameBoot.Start(stage, SceneOf(replay));
            StandDown(stage);
            stage.Step(Engine.Hosting.HeadlessHost.DefaultFrameSeconds, default);
            return stage;
        }
        catch
        {
            stage.Shutdown();
            throw;
        }
    }

    /// <summary>
    /// Stops what has nothing to do here and would only cost each step: with ads declined the ad network never
    /// loads or shows anything, and achievements would go to services thrown away with the stage. Neither
    /// touches the world, so the run comes out as it did.
    /// </summary>
    private static void StandDown(Stage stage)
    {
        stage.Find(LocalAdNetworkTicker.ObjectName)?.SetActive(false);
        if (stage.FindComponent<AchievementTracker>() is { } achievements)
        {
            achievements.Enabled = false;
        }
    }

    /// <summary>The scene the replay's run was played in.</summary>
    public static string SceneOf(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return replay.Traits.HasFlag(RunTraits.WidgetLayout) ? GameScenes.WidgetGameplay : GameScenes.Gameplay;
    }

    /// <summary>Refuses what this game cannot replay as it was played, before anything is built.</summary>
    /// <exception cref="ReplayRulesException">The replay was recorded under other rules.</exception>
    /// <exception cref="ReplayFormatException">It names a character or a rule this game does not have.</exception>
    public static void Check(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.RulesVersion != RulesVersion.Current)
        {
            throw new ReplayRulesException(replay.RulesVersion);
        }

        if (replay.Character is < 0 or >= CharacterCatalogue.CharacterCount)
        {
            throw new ReplayFormatException($"It names character {replay.Character}; the game has 0 to {CharacterCatalogue.CharacterCount - 1}.");
        }

        RunRules.Check(replay.Rules);
    }
}
