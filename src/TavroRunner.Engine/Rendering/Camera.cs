using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Rendering;

/// <summary>
/// An orthographic view of the world centred on its object. The view always has the canvas's aspect,
/// so what the world shows does not depend on the window's shape.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float HalfHeight { get; set => SetChecked(ref field, value); } = 3.5f;

    public Rgba Background { get; set => SetChecked(ref field, value); } = new(30, 30, 40);

    public float HalfWidth => HalfHeight * UiCanvas.Width / UiCanvas.Height;

    /// <summary>The world rectangle the view shows.</summary>
    public RectF WorldView
    {
        get
        {
            var c = Owner.Transform.WorldPosition;
            return new RectF(c.X - HalfWidth, c.Y - HalfHeight, HalfWidth * 2, HalfHeight * 2);
        }
    }

    /// <summary>Maps a canvas point (pixels, origin top left) to the world (y up).</summary>
    public Vector2 ScreenToWorld(Vector2 canvasPoint)
    {
        var view = WorldView;
        return new Vector2(
            view.X + canvasPoint.X / UiCanvas.Width * view.Width,
            view.Bottom - canvasPoint.Y / UiCanvas.Height * view.Height);
    }

    /// <summary>Maps a world point to the canvas (pixels, origin top left).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var view = WorldView;
        return new Vector2(
            (world.X - view.X) / view.Width * UiCanvas.Width,
            (view.Bottom - world.Y) / view.Height * UiCanvas.Height);
    }

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit => UiCanvas.Height / (HalfHeight * 2);
}
