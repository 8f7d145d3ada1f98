using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Boot;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Benchmarks.Game;

/// <summary>A headless "Gameplay" run with an in-memory store, as the benchmarks drive it.</summary>
internal static class GameplayRun
{
    public static HeadlessHost Start()
    {
        var store = new InMemorySettingsStore();

        // Ads declined, so no consent form holds the run the benchmarks measure.
        store.SetInt(LocalConsentSdk.ChoiceKey, LocalConsentSdk.Declined);
        var services = new EngineServices { Store = store, Random = new SeededRandom(11), Log = new MemoryLog() };
        var stage = new Stage(services, GameScenes.CreateRegistry());
        SdkWiring.Register(stage, new SdkOptions { Seed = 11, WallClock = TimeProvider.System });
        GameBoot.Start(stage, GameScenes.Gameplay);
        return new HeadlessHost(stage);
    }

    public static void Advance(HeadlessHost host, Autopilot autopilot, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            autopilot.Drive(host);
            host.Step();
        }
    }
}
