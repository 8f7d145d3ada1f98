namespace TavroRunner.Engine.UI;

/// <summary>
/// A vertical window onto taller content: its children are laid out in content coordinates and shifted up
/// by <see cref="ScrollOffset"/>; hosts clip drawing to the area's rectangle.
/// </summary>
public sealed class UiScrollArea : UiElement
{
    private float _scrollOffset;

    /// <summary>Canvas pixels scrolled per wheel step.</summary>
    public float WheelStep { get; set => SetChecked(ref field, value); } = 60;

    public float ScrollOffset
    {
        get => _scrollOffset;
        set => SetChecked(ref _scrollOffset, Math.Clamp(value, 0, MaxOffset));
    }

    /// <summary>The lowest bottom edge among the children, in content coordinates.</summary>
    public float ContentHeight
    {
        get
        {
            float bottom = 0;
            foreach (var child in Owner.Children)
            {
                if (child.ActiveSelf && child.GetComponent<UiElement>() is { } e)
                {
                    bottom = Math.Max(bottom, e.Position.Y + e.Size.Y);
                }
            }

            return bottom;
        }
    }

    public float MaxOffset => Math.Max(0, ContentHeight - Size.Y);

    /// <summary>Keeps the offset within the content after the content shrank; the stage calls it before every draw.</summary>
    internal void ClampToContent() => _scrollOffset = Math.Min(_scrollOffset, MaxOffset);

    internal void Scroll(float wheelSteps) => ScrollOffset -= wheelSteps * WheelStep;
}
