/*
 * Checks that canvas points convert to world points and back for a camera that stands away from
 * the origin.
 */
using System.Numerics;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;

namespace TavroRunner.Tests.Engine.Rendering;

public sealed class CameraTests
{
    private readonly TestWorld _world = new();

    [Theory]
    [InlineData(0f, 0f, -4.2222223f, 4.5f)]
    [InlineData(UiCanvas.Width, UiCanvas.Height, 8.2222223f, -2.5f)]
    [InlineData(UiCanvas.Width / 2, UiCanvas.Height / 2, 2f, 1f)]
    public void Screen_to_world_maps_the_canvas_onto_the_view_with_y_up(float x, float y, float worldX, float worldY)
    {
        // Half the view is 3.5 units high and 3.5 × 16/9 = 6.2222 wide, so around (2, 1) the
        // canvas corner (0, 0) lands on (-4.2222, 4.5).
        var camera = _world.Stage.CreateObject("camera").AddComponent(new Camera { HalfHeight = 3.5f });
        camera.Owner.Transform.LocalPosition = new Vector2(2, 1);

        var world = camera.ScreenToWorld(new Vector2(x, y));

        Assert.Equal(worldX, world.X, 1e-4f);
        Assert.Equal(worldY, world.Y, 1e-4f);
        var back = camera.WorldToScreen(world);
        Assert.Equal(x, back.X, 1e-2f);
        Assert.Equal(y, back.Y, 1e-2f);
    }
}
