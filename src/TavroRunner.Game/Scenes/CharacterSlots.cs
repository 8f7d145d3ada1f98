using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Art;
using TavroRunner.Game.Roster;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Builds the slot of a character screen, as the roster paints it: a framed control with, back to front, the
/// highlight, the custom background and its effect, the icon, the lock overlay with its caption, and the
/// "new" badge, all but the icon hidden until the roster shows them.
/// </summary>
public static class CharacterSlots
{
    public static readonly Rgba FrameColour = new(14, 18, 36, 225);

    private const float BadgeWidthShare = 0.46f;

    /// <summary>A slot named <paramref name="name"/> (the control's name) on <paramref name="parent"/>; <paramref name="onClick"/> is its operation.</summary>
    public static (SceneObject Slot, Character Record) Create(Stage stage, SceneObject parent, string name, RectF rect, Action onClick)
    {
        var slot = stage.CreateObject(name, parent);
        slot.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Color = FrameColour });
        slot.AddComponent(new UiButton { Position = rect.Min, Size = rect.Size, Clicked = onClick });
        var whole = new RectF(0, 0, rect.Width, rect.Height);
        var inset = rect.Width * 0.06f;
        var record = new Character
        {
            selectedClickedBG = Image(stage, slot, "selectedClickedBG", whole, RosterArt.PlayerSelectedBG),
            defaultBG = Image(stage, slot, "defaultBG", new RectF(inset, inset, rect.Width - 2 * inset, rect.Height - 2 * inset), null),
            bgEffect = Image(stage, slot, "bgEffect", whole, RosterArt.BGEffect),
        };
        var icon = stage.CreateObject("characterIcon", slot);
        record.characterIcon = icon.AddComponent(new UiImage { Size = rect.Size * 0.8f, Position = rect.Size * 0.1f });
        record.locked = Image(stage, slot, "locked", whole, RosterArt.LockedOverlay);
        // On the overlay's own object: the caption sits on the band the overlay sprite darkens for it, and a
        // grid of a hundred slots draws one object fewer per locked slot.
        var captionHeight = rect.Height * RosterArt.LockCaptionShare;
        record.LockedText = record.locked.AddComponent(new UiLabel
        {
            Position = new Vector2(0, rect.Height - captionHeight),
            Size = new Vector2(rect.Width, captionHeight),
            FontSize = MathF.Round(captionHeight * 0.7f),
            Color = SceneUi.Accent,
        });
        var badgeWidth = rect.Width * BadgeWidthShare;
        record.newLabel = Image(stage, slot, "newLabel", new RectF(rect.Width - badgeWidth - 2, 2, badgeWidth, badgeWidth * 9 / 17), RosterArt.NewLabel);
        return (slot, record);
    }

    private static SceneObject Image(Stage stage, SceneObject parent, string name, RectF rect, Engine.Rendering.Sprite? sprite)
    {
        var obj = stage.CreateObject(name, parent);
        obj.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Sprite = sprite });
        obj.SetActive(false);
        return obj;
    }
}
