using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Boot;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.RunRecording;

/// <summary>Real runs of the game recorded headless, as a player's would be, for the verifier's tests and its benchmark.</summary>
public static class AutopilotRuns
{
    /// <summary>
    /// A run of <paramref name="character"/> played well for <paramref name="seconds"/> and then not at all, so the
    /// next obstacle ends it. The game's state is process-wide: one run at a time.
    /// </summary>
    public static Replay Play(int seed, double seconds, int character)
    {
        var store = new InMemorySettingsStore();
        store.SetInt(LocalConsentSdk.ChoiceKey, LocalConsentSdk.Declined);
        store.SetInt(GameConstant.SelectedPlayer, character);
        store.SetInt(GameConstant.playerNo[character], PlayerProgress.UnlockedValue);
        var stage = new Stage(new EngineServices { Store = store, Random = new SeededRandom(seed) }, GameScenes.CreateRegistry());
        try
        {
            SdkWiring.Register(stage, new SdkOptions { Seed = seed, WallClock = TimeProvider.System });
            GameBoot.Start(stage, GameScenes.Gameplay);
            var host = new HeadlessHost(stage);
            var pilot = new Autopilot();
            for (var step = 0; step < 60 * (seconds + 60); step++)
            {
                if (step < 60 * seconds)
                {
                    pilot.Drive(host);
                }

                host.Step();
                if (GameManager.Instance?.Recorder?.LastReplay is { } replay)
                {
                    return replay;
                }
            }

            throw new InvalidOperationException("The run did not end.");
        }
        finally
        {
            stage.Shutdown();
        }
    }
}
