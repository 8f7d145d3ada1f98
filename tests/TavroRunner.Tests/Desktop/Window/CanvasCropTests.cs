using System.Numerics;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Tests.Desktop.Window;

public sealed class CanvasCropTests
{
    public static TheoryData<RectF, RectF, Vector2, RectF, RectF> Cases => new()
    {
        // Wholly on the canvas: as it was.
        { new RectF(0, 0, 16, 8), new RectF(100, 100, 32, 16), new Vector2(16, 8), new RectF(0, 0, 16, 8), new RectF(100, 100, 32, 16) },

        // A 1440-wide backdrop centred on the canvas: only its middle 1280 pixels, and the middle of its texture.
        { new RectF(0, 0, 144, 72), new RectF(640, 360, 1440, 720), new Vector2(720, 360), new RectF(8, 0, 128, 72), new RectF(0, 0, 1280, 720) },

        // Mirrored and half off the left edge: the right half of the picture shows, which is the left of its texture.
        { new RectF(0, 0, -16, 8), new RectF(0, 100, 32, 16), new Vector2(16, 0), new RectF(0, 0, -8, 8), new RectF(0, 100, 16, 16) },

        // Off the canvas altogether: nothing to draw.
        { new RectF(0, 0, 16, 8), new RectF(2000, 100, 32, 16), Vector2.Zero, new RectF(0, 0, 16, 8), default },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Upright_items_are_cut_to_the_canvas_with_the_matching_part_of_their_texture(RectF source, RectF destination, Vector2 origin, RectF croppedSource, RectF croppedDestination)
    {
        var (s, d, _) = CanvasRenderer.CropToCanvas(new DrawItem { Kind = DrawItemKind.Textured, Source = source, Destination = destination, Origin = origin });
        Close(croppedDestination, d);
        if (d.Width > 0)
        {
            Close(croppedSource, s);
        }
    }

    private static void Close(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
