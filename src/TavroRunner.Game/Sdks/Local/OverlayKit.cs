using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Sdks.Local;

/// <summary>
/// Builds the plain pieces the stand-ins draw with. Rectangles are relative to the parent's element, as the
/// UI model lays them out.
/// </summary>
internal static class OverlayKit
{
    public static SceneObject Panel(Stage stage, string name, SceneObject? parent, RectF rect, Rgba color, bool blocksPointer = false)
    {
        var obj = parent is null ? stage.CreateOverlay(name) : stage.CreateObject(name, parent);
        obj.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Color = color, BlocksPointer = blocksPointer });
        return obj;
    }

    public static UiLabel Text(Stage stage, string name, SceneObject parent, RectF rect, string text, float fontSize, Rgba color, TextAlignment alignment = TextAlignment.Center)
    {
        var obj = stage.CreateObject(name, parent);
        var label = obj.AddComponent(new UiLabel { Position = rect.Min, Size = rect.Size, FontSize = fontSize, Color = color, Alignment = alignment });
        label.Text = text;
        return label;
    }

    /// <summary>A control: a face, a caption centred on it, and the operation it calls.</summary>
    public static UiLabel Button(Stage stage, string name, SceneObject parent, RectF rect, Rgba face, string caption, float fontSize, Rgba ink, Action clicked)
    {
        var obj = stage.CreateObject(name, parent);
        obj.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Color = face });
        obj.AddComponent(new UiButton { Position = rect.Min, Size = rect.Size, Clicked = clicked });
        return Text(stage, name + "Label", obj, new RectF(0, 0, rect.Width, rect.Height), caption, fontSize, ink);
    }

    public static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t),
        (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t),
        (byte)(a.A + (b.A - a.A) * t));

    /// <summary>A rectangle of this size in the middle of the canvas.</summary>
    public static RectF Centred(Vector2 size) => new((UiCanvas.Width - size.X) / 2, (UiCanvas.Height - size.Y) / 2, size.X, size.Y);
}
