using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Engine.UI;

/// <summary>
/// A rectangle on the canvas. <see cref="Position"/> is its top-left corner relative to the nearest ancestor
/// element (or the canvas), in canvas pixels, y down.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 Position { get; set => SetLayoutValue(ref field, value); }

    public Vector2 Size { get; set => SetLayoutValue(ref field, value); } = new(100, 40);

    /// <summary>The rectangle on the canvas, after parents' positions and scroll areas' offsets.</summary>
    public RectF CanvasRect => RectIn(ContentOrigin(Owner.Parent));

    /// <summary>Where the children of <paramref name="parent"/> have their origin on the canvas.</summary>
    internal static Vector2 ContentOrigin(SceneObject? parent)
    {
        var origin = Vector2.Zero;
        for (var o = parent; o is not null; o = o.Parent)
        {
            var parentElement = o.GetComponent<UiElement>();
            if (parentElement is null)
            {
                continue;
            }

            origin += parentElement.Position;
            if (parentElement is UiScrollArea scroll)
            {
                origin += new Vector2(scroll.ContentMargin, scroll.ContentMargin - scroll.ScrollOffset);
            }
        }

        return origin;
    }

    /// <summary>The rectangle on the canvas, given <see cref="ContentOrigin"/> of the owner's parent.</summary>
    internal RectF RectIn(Vector2 parentOrigin)
    {
        var origin = parentOrigin + Position;
        return new RectF(origin.X, origin.Y, Size.X, Size.Y);
    }

    /// <summary>
    /// The setter of members that move, resize, cover or enable UI. A change tells the stage, which works out
    /// the hover, the focus and the layouts again only after one; setting the value it already has is no change.
    /// </summary>
    internal void SetLayoutValue<T>(ref T slot, T value)
    {
        CheckThreadIfAttached();
        if (EqualityComparer<T>.Default.Equals(slot, value))
        {
            return;
        }

        slot = value;
        Attached?.Stage.UiChanged();
    }

    /// <summary>Whether a press on this element stops there instead of reaching the world below.</summary>
    internal virtual bool CatchesPointer => false;
}
