using TavroRunner.Desktop.Window;

namespace TavroRunner.Tests.Desktop.Window;

/// <summary>The pixel font is drawn at whole multiples of its size; the multiple never pushes a caption that fits out of its box.</summary>
public sealed class GlyphFactorTests
{
    [Theory]
    [InlineData("rounded up past a box it fits at its own size: one down", 15f, 46f, 88f, 1f)]
    [InlineData("rounded up and still inside its box", 15f, 40f, 88f, 2f)]
    [InlineData("rounded down", 24f, 50f, 100f, 2f)]
    [InlineData("a whole multiple, however narrow its box", 20f, 50f, 60f, 2f)]
    [InlineData("too wide for its box at its own size: laid out so, left so", 15f, 70f, 88f, 2f)]
    [InlineData("smaller than the font: never below its own size", 6f, 50f, 10f, 1f)]
    public void A_caption_is_drawn_at_the_nearest_multiple_unless_rounding_up_runs_it_out_of_its_box(string what, float fontSize, float widthAtBase, float box, float factor)
    {
        Assert.True(CanvasRenderer.GlyphFactor(fontSize, 10, widthAtBase, box) == factor, what);
    }
}
