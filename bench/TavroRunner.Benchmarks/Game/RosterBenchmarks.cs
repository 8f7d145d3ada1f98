using BenchmarkDotNet.Attributes;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Benchmarks.Game;

/// <summary>
/// The character screens: loading the "Character" scene with its 107 slots (icons already generated, as after
/// the first visit), one frame of the grid scrolling with its draw list (targets: under 30 ms; 0 bytes and under
/// 50 µs), and drawing the start screen's strip with a popup up (0 bytes).
/// </summary>
[MemoryDiagnoser]
public class RosterBenchmarks
{
    private readonly DrawList _list = new();
    private HeadlessHost _build = null!;
    private HeadlessHost _roster = null!;
    private UiScrollArea _area = null!;
    private HeadlessHost _strip = null!;
    private int _direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        _build = Host(GameScenes.Character);
        _roster = Host(GameScenes.Character);
        _area = _roster.Stage.Find("characterGrid")!.GetRequiredComponent<UiScrollArea>();
        _strip = Host(GameScenes.Gameplay);
        _strip.Stage.FindComponent<PlayerManager>()!.noVideoPopupShow();
        _strip.Frames(2);
        _list.Build(_roster.Stage);
        _list.Build(_strip.Stage);
    }

    private static HeadlessHost Host(string scene)
    {
        var services = new EngineServices { Store = new InMemorySettingsStore(), Random = new SeededRandom(11), Log = new MemoryLog() };
        var stage = new Stage(services, GameScenes.CreateRegistry());
        stage.LoadSceneNow(scene);
        var host = new HeadlessHost(stage);
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// The scene asked for and loaded at the end of the frame that asked, as a button does it, so each load has
    /// its frame around it as in the game: ended routines are let go at the frame, not at the load, and loads
    /// piled up with no frame between measure that pile rather than the scene.
    /// </summary>
    [Benchmark]
    public void LoadCharacterScene()
    {
        _build.Stage.LoadScene(GameScenes.Character);
        _build.Step();
    }

    /// <summary>A frame with a line of scrolling (down to the end, then back up) and its draw list.</summary>
    [Benchmark]
    public int ScrollingFrame()
    {
        _roster.Queue(new InputFrame { LineSteps = _direction });
        _roster.Step();
        if (_area.ScrollOffset >= _area.MaxOffset || _area.ScrollOffset <= 0)
        {
            _direction = -_direction;
        }

        _list.Build(_roster.Stage);
        return _list.Items.Length;
    }

    [Benchmark]
    public int DrawStripWithPopup()
    {
        _list.Build(_strip.Stage);
        return _list.Items.Length;
    }
}
