using System.Numerics;

namespace TavroRunner.Engine.UI;

/// <summary>
/// A press held on a draggable scroll area. It stays a click on the control under it until the pointer travels
/// further than the area's <see cref="UiScrollArea.DragSlop"/>; from then on it drags the content and the
/// control is never clicked, so scrolling a list cannot choose an entry by accident.
/// </summary>
internal sealed class ScrollDrag
{
    private UiScrollArea? _area;
    private UiButton? _button;
    private Vector2 _start;
    private float _startOffset;

    /// <summary>The press has moved far enough to be a drag.</summary>
    public bool IsDragging { get; private set; }

    public void Begin(UiScrollArea area, UiButton? button, Vector2 point)
    {
        _area = area;
        _button = button;
        _start = point;
        _startOffset = area.ScrollOffset;
        IsDragging = false;
    }

    /// <summary>
    /// Follows the pointer for this frame. Returns the control to click when the pointer was let go without
    /// having dragged, else null.
    /// </summary>
    public UiButton? Follow(bool held, Vector2 point)
    {
        if (_area is not { } area)
        {
            return null;
        }

        if (area.Owner.IsRemoved || !area.IsActiveAndEnabled)
        {
            Cancel();
            return null;
        }

        if (!IsDragging && Vector2.Distance(point, _start) > area.DragSlop)
        {
            IsDragging = true;
            _button = null;
        }

        if (IsDragging)
        {
            area.ScrollOffset = _startOffset - (point.Y - _start.Y);
        }

        if (held)
        {
            return null;
        }

        var released = _button;
        Cancel();
        return released;
    }

    public void Cancel()
    {
        _area = null;
        _button = null;
        IsDragging = false;
    }
}
