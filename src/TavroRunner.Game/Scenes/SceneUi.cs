using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Scenes;

/// <summary>Builds the game's UI pieces with one look: rounded-free pixel panels, bold captions, clear contrast.</summary>
public static class SceneUi
{
    public static readonly Rgba PanelColour = new(24, 28, 48, 230);
    public static readonly Rgba ButtonColour = new(255, 176, 46);
    public static readonly Rgba ButtonTextColour = new(40, 24, 8);
    public static readonly Rgba SecondaryButtonColour = new(92, 104, 140);
    public static readonly Rgba Accent = new(255, 214, 90);

    /// <summary>An empty element grouping others; it catches no presses.</summary>
    public static SceneObject Group(Stage stage, SceneObject? parent, string name, RectF rect)
    {
        var obj = stage.CreateObject(name, parent);
        obj.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Color = Rgba.Transparent });
        return obj;
    }

    /// <summary>A filled panel that keeps presses from reaching the world behind it.</summary>
    public static SceneObject Panel(Stage stage, SceneObject? parent, string name, RectF rect, Rgba? colour = null)
    {
        var obj = stage.CreateObject(name, parent);
        obj.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Color = colour ?? PanelColour, BlocksPointer = true });
        return obj;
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

    /// <summary>A button whose object is named after the operation it calls, with its caption as a child label.</summary>
    public static SceneObject Button(Stage stage, SceneObject? parent, string operation, RectF rect, string caption, Action onClick,
        Rgba? colour = null, string captionName = "caption")
    {
        var obj = stage.CreateObject(operation, parent);
        obj.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Color = colour ?? ButtonColour });
        obj.AddComponent(new UiButton { Position = rect.Min, Size = rect.Size, Clicked = onClick });
        Label(stage, obj, captionName, new RectF(0, 0, rect.Width, rect.Height), caption, Math.Min(30, rect.Height * 0.5f),
            colour: colour is null ? ButtonTextColour : Rgba.White);
        return obj;
    }
}
