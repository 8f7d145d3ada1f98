using System.Numerics;
using BenchmarkDotNet.Attributes;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Benchmarks.Rendering;

/// <summary>
/// What the window's renderer adds on the processor to spare the software renderer whole-canvas fills: the
/// look, every frame, at whether the first item hides the canvas and at whether an item is a ground hiding the
/// backdrop's bottom (a few nanoseconds each, nothing allocated), and the opacity scan of a texture when it is uploaded, for a sky the size the characters' art draws it (a few
/// microseconds, once per upload).
/// </summary>
[MemoryDiagnoser]
public class WindowDrawBenchmarks
{
    private readonly Texture _backdrop = new(224, 112, "bench.sky");
    private DrawItem _first;
    private DrawItem _ground;

    [GlobalSetup]
    public void Setup()
    {
        _backdrop.Fill(new Rgba(250, 196, 120));
        // A backdrop wider than the canvas, centred on its turning point, as the characters' skies are drawn.
        _first = new DrawItem { Kind = DrawItemKind.Textured, Texture = _backdrop, Color = Rgba.White, Destination = new RectF(640, 360, 1440, 720), Origin = new Vector2(720, 360) };
        _ground = _first with { Destination = new RectF(640, 514, 1440, 206), Origin = new Vector2(720, 0) };
    }

    [Benchmark]
    public bool FirstItemCoversCanvas() => CanvasRenderer.CoversCanvas(_first);

    [Benchmark]
    public bool ItemHidesBackdropBottom() => CanvasRenderer.CoversBottomStrip(_ground, out _);

    [Benchmark]
    public bool OpacityOfBackdropOnUpload() => TextureCache.IsOpaque(_backdrop.Pixels);
}
