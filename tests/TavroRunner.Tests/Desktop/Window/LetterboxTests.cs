using System.Numerics;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Tests.Desktop.Window;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440)]
    [InlineData(1000, 1000, 0, 218, 1000, 562.5f)] // bars above and below
    [InlineData(1920, 720, 320, 0, 1280, 720)] // bars at the sides
    public void The_canvas_fills_the_window_as_far_as_its_shape_allows(int width, int height, float x, float y, float w, float h) =>
        Assert.Equal(new RectF(x, y, w, h), Letterbox.Fit(width, height).Destination);

    [Theory]
    [InlineData(1000, 1000, 500, 500, 640, 360)] // the window's centre is the canvas's, within a window pixel
    [InlineData(1000, 1000, 0, 218, 0, 0)]
    [InlineData(1920, 720, 100, 10, -220, 10)] // a point on a bar lies outside the canvas
    [InlineData(640, 360, 320, 180, 640, 360)]
    public void The_pointer_maps_back_onto_the_canvas(int width, int height, float px, float py, float cx, float cy)
    {
        var mapped = Letterbox.Fit(width, height).ToCanvas(new Vector2(px, py));

        Assert.Equal(cx, mapped.X, tolerance: 1);
        Assert.Equal(cy, mapped.Y, tolerance: 1);
    }

    [Fact]
    public void A_minimised_window_with_no_size_still_maps_points()
    {
        var box = Letterbox.Fit(0, 0);

        Assert.True(float.IsFinite(box.ToCanvas(new Vector2(5, 5)).X));
    }
}
