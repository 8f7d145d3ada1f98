using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Boot;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Benchmarks.Game;

/// <summary>A headless "Gameplay" run with an in-memory store, as the benchmarks drive it.</summary>
internal static class GameplayRun
{
    public static HeadlessHost Start()
    {
        var services = new EngineServices { Store = new InMemorySettingsStore(), Random = new SeededRandom(11), Log = new MemoryLog() };
        var stage = new Stage(services, GameScenes.CreateRegistry());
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
