using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Builds the game's UI pieces, for the scenes and for the overlays of the stand-ins alike, with one look:
/// rounded-free pixel panels, bold captions, clear contrast. Every builder takes the stage, the parent, the
/// object's name and its rectangle (relative to the parent's element, as the UI model lays them out), then
/// what it shows.
/// </summary>
public static class SceneUi
{
    /// <summary>Opaque: nothing of the world or the HUD shows through a panel.</summary>
    public static readonly Rgba PanelColour = new(24, 28, 48);

    /// <summary>The veil behind a modal panel, dark enough that the world behind it reads as out of play.</summary>
    public static readonly Rgba DimColour = new(8, 10, 20, 170);
    public static readonly Rgba ButtonColour = new(255, 176, 46);
    public static readonly Rgba ButtonTextColour = new(40, 24, 8);
    public static readonly Rgba SecondaryButtonColour = new(92, 104, 140);
    public static readonly Rgba Accent = new(255, 214, 90);

    /// <summary>The name of a button's caption object.</summary>
    public const string CaptionName = "caption";

    /// <summary>An empty element grouping others; it catches no presses.</summary>
    public static SceneObject Group(Stage stage, SceneObject? parent, string name, RectF rect) =>
        Image(stage.CreateObject(name, parent), rect, Rgba.Transparent, blocksPointer: false);

    /// <summary>A filled panel that keeps presses from reaching the world behind it.</summary>
    public static SceneObject Panel(Stage stage, SceneObject? parent, string name, RectF rect, Rgba? colour = null) =>
        Image(stage.CreateObject(name, parent), rect, colour ?? PanelColour, blocksPointer: true);

    /// <summary>
    /// A veil over the whole canvas that keeps presses, and the keyboard's focus, from what lies beneath; the
    /// modal panel goes on it as a child.
    /// </summary>
    public static SceneObject Modal(Stage stage, SceneObject? parent, string name) =>
        Panel(stage, parent, name, new RectF(0, 0, UiCanvas.Width, UiCanvas.Height), DimColour);

    /// <summary>A coloured area that only decorates: presses go through it to what lies beneath.</summary>
    public static SceneObject Fill(Stage stage, SceneObject? parent, string name, RectF rect, Rgba colour) =>
        Image(stage.CreateObject(name, parent), rect, colour, blocksPointer: false);

    /// <summary>
    /// A panel on the overlay layer, above every scene, never paused and never unloaded; it keeps presses from
    /// reaching the scene beneath.
    /// </summary>
    public static SceneObject Overlay(Stage stage, string name, RectF rect, Rgba colour) =>
        Image(stage.CreateOverlay(name), rect, colour, blocksPointer: true);

    /// <summary>
    /// A veil over the whole canvas on the overlay layer, drawn above every other overlay that is not one too (the
    /// banner, which the ad network may make or remake at any time): the modal card goes on it as a child.
    /// </summary>
    public static SceneObject ModalOverlay(Stage stage, string name, Rgba colour)
    {
        var root = Overlay(stage, name, new RectF(0, 0, UiCanvas.Width, UiCanvas.Height), colour);
        root.DrawnOnTop = true;
        return root;
    }

    public static UiLabel Label(Stage stage, SceneObject? parent, string name, RectF rect, string text, float size = 32,
        TextAlignment alignment = TextAlignment.Center, Rgba? colour = null)
    {
        var obj = stage.CreateObject(name, parent);
        return obj.AddComponent(new UiLabel
        {
            Position = rect.Min,
            Size = rect.Size,
            FontSize = size,
            Alignment = alignment,
            Color = colour ?? Rgba.White,
            Text = text,
        });
    }

    /// <summary>
    /// A button whose object is named after the operation it calls, with its caption centred on it as a child
    /// label named <see cref="CaptionName"/>. The caption's size follows the button's height unless given.
    /// </summary>
    public static SceneObject Button(Stage stage, SceneObject? parent, string operation, RectF rect, string caption, Action onClick,
        Rgba? colour = null, Rgba? ink = null, float? fontSize = null)
    {
        var obj = stage.CreateObject(operation, parent);
        obj.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Color = colour ?? ButtonColour });
        obj.AddComponent(new UiButton { Position = rect.Min, Size = rect.Size, Clicked = onClick });
        Label(stage, obj, CaptionName, new RectF(0, 0, rect.Width, rect.Height), caption, fontSize ?? Math.Min(30, rect.Height * 0.5f),
            colour: ink ?? (colour is null ? ButtonTextColour : Rgba.White));
        return obj;
    }

    /// <summary>The caption label of a button built by <see cref="Button"/>.</summary>
    public static UiLabel CaptionOf(SceneObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Children[0].GetRequiredComponent<UiLabel>();
    }

    /// <summary>A rectangle of this size in the middle of the canvas.</summary>
    public static RectF Centred(Vector2 size) => new((UiCanvas.Width - size.X) / 2, (UiCanvas.Height - size.Y) / 2, size.X, size.Y);

    private static SceneObject Image(SceneObject obj, RectF rect, Rgba colour, bool blocksPointer)
    {
        obj.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Color = colour, BlocksPointer = blocksPointer });
        return obj;
    }
}
