using TavroRunner.Desktop.Window;

namespace TavroRunner.Tests.Desktop.Window;

/// <summary>Text drawn into the window's bars (the banner below a 640x480 picture) starts on whole window pixels, so no stroke of a small glyph falls between two and vanishes.</summary>
public sealed class TextOnPixelsTests
{
    [Theory]
    [InlineData(101f, 0f, 1f)]
    [InlineData(100.6f, 0f, 1f)]
    [InlineData(101f, 0f, 0.5f)]
    [InlineData(333.25f, 60f, 0.5f)]
    [InlineData(745f, 21f, 1.465f)]
    [InlineData(12f, 7f, 0.75f)]
    public void A_line_starts_on_the_whole_pixel_nearest_where_the_canvas_puts_it(float canvas, float offset, float scale)
    {
        var placed = CanvasRenderer.OnPixel(canvas, offset, scale);
        var window = offset + placed * scale;

        Assert.Equal(MathF.Round(window), window, 3);
        Assert.InRange(MathF.Abs(window - (offset + canvas * scale)), 0, 0.5f + 1e-3f);
    }
}
