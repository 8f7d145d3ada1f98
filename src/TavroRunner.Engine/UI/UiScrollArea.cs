namespace TavroRunner.Engine.UI;

/// <summary>
/// A vertical window onto taller content: its children are laid out in content coordinates and shifted up
/// by <see cref="ScrollOffset"/>; hosts clip drawing to the area's rectangle. The wheel scrolls it, and so does
/// a press dragged on it while <see cref="Draggable"/>.
/// </summary>
public sealed class UiScrollArea : UiElement
{
    private float _scrollOffset;

    /// <summary>Canvas pixels scrolled per wheel step.</summary>
    public float WheelStep { get; set => SetChecked(ref field, value); } = 60;

    /// <summary>
    /// Whether a press on the area drags its content. Its controls are then clicked when the press is let go,
    /// as long as it has not travelled further than <see cref="DragSlop"/>.
    /// </summary>
    public bool Draggable { get; set => SetLayoutValue(ref field, value); } = true;

    /// <summary>Canvas pixels a press may wander and still be a click rather than a drag.</summary>
    public float DragSlop { get; set => SetChecked(ref field, value); } = 8;

    /// <summary>
    /// Blank canvas pixels between the area's edges and its content, on every side: the children sit that far in
    /// and scrolling stops that far past the last one, so what is drawn around an edge item (the focus ring)
    /// stays inside the clip.
    /// </summary>
    public float ContentMargin { get; set => SetLayoutValue(ref field, Math.Max(0, value)); }

    public float ScrollOffset
    {
        get => _scrollOffset;
        set => SetLayoutValue(ref _scrollOffset, Math.Clamp(value, 0, MaxOffset));
    }

    /// <summary>The lowest bottom edge among the children, in content coordinates, with the margins above and below.</summary>
    public float ContentHeight
    {
        get
        {
            float bottom = 0;

            // Indexed: enumerating the read-only list may box an enumerator, and scrolling reads this every frame.
            var children = Owner.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.ActiveSelf && child.GetComponent<UiElement>() is { } e)
                {
                    bottom = Math.Max(bottom, e.Position.Y + e.Size.Y);
                }
            }

            return bottom + 2 * ContentMargin;
        }
    }

    public float MaxOffset => Math.Max(0, ContentHeight - Size.Y);

    internal override bool CatchesPointer => Draggable;

    /// <summary>Keeps the offset within the content after the content shrank; the stage calls it after any change to the UI.</summary>
    internal void ClampToContent() => SetLayoutValue(ref _scrollOffset, Math.Min(_scrollOffset, MaxOffset));

    internal void Scroll(float wheelSteps) => ScrollOffset -= wheelSteps * WheelStep;
}
