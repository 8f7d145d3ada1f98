/*
 * Times the rebuild of one draw list from a stage that setup fills once. Setup also builds the
 * same list once, which keeps the cost of its first build out of the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Benchmarks.Rendering;

/// <summary>
/// Building one frame's draw list for a busy scene: the welcome scene plus 200 sprites and 40 labels.
/// Steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private const int Sprites = 200;
    private const int Labels = 40;

    private readonly DrawList _list = new();
    private Stage _stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scenes = GameScenes.CreateRegistry();
        _stage = new Stage(new EngineServices(), scenes);
        _stage.LoadSceneNow(GameScenes.MainMenu);
        var texture = new Texture(32, 32, "bench");
        var sprite = Sprite.Whole(texture, 32, "bench");
        for (var i = 0; i < Sprites; i++)
        {
            var obj = _stage.CreateObject($"sprite{i}");
            // A grid of 20 columns and 10 rows, x from -10 to 9 and y from -5 to 4: sprite 57
            // lands at (7, -3).
            obj.Transform.LocalPosition = new Vector2(i % 20 - 10, i / 20 - 5);
            // The orders cycle through 0 to 6, so creation order is not already sorting order.
            obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = i % 7 });
        }

        for (var i = 0; i < Labels; i++)
        {
            _stage.CreateObject($"label{i}").AddComponent(new UiLabel { Position = new Vector2(0, i * 18), Color = Rgba.Black }).Text = "label";
        }

        _list.Build(_stage);
    }

    [Benchmark]
    public int Build()
    {
        _list.Build(_stage);
        // The returned length gives BenchmarkDotNet a result to consume.
        return _list.Items.Length;
    }
}
