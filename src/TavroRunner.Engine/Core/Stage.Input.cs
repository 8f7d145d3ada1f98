using TavroRunner.Engine.Input;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    private readonly List<SceneObject> _drawOrder = [];
    private readonly ScrollDrag _scrollDrag = new();
    private UiFocus? _focus;
    private long _drawOrderGeneration = -1;

    // The hover found last, and for which pointer position and state of the UI: a pointer that rests over a
    // UI that stands still keeps it without a walk over every object.
    private UiButton? _hoveredAt;
    private System.Numerics.Vector2 _hoverPoint;
    private long _hoverGeneration = -1;

    /// <summary>The keyboard and gamepad focus over the shown buttons, and the pointer's hover.</summary>
    public UiFocus Focus => _focus ??= new UiFocus(this);

    /// <summary>Appends the active live objects in drawing order: the scene's roots, then the overlay's, each depth first.</summary>
    public void CollectInDrawOrder(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.AddRange(DrawOrder);
    }

    /// <summary>The active live objects in drawing order, gathered again only after the objects changed.</summary>
    private List<SceneObject> DrawOrder
    {
        get
        {
            if (_drawOrderGeneration == _treeGeneration)
            {
                return _drawOrder;
            }

            _drawOrder.Clear();
            foreach (var layer in s_layersBottomUp)
            {
                foreach (var onTop in s_onTopLast)
                {
                    foreach (var o in _objects)
                    {
                        if (o.Parent is null && o.Layer == layer && o.DrawnOnTop == onTop && o.ActiveSelf && !o.IsRemoved)
                        {
                            CollectActiveChain(o, _drawOrder);
                        }
                    }
                }
            }

            _drawOrderGeneration = _treeGeneration;
            return _drawOrder;
        }
    }

    private static readonly Layer[] s_layersBottomUp = [Layer.Scene, Layer.Overlay];
    private static readonly bool[] s_onTopLast = [false, true];

    private void PollInput(in InputFrame input)
    {
        Input.PrimaryPressed = false;
        Input.BackPressed = input.BackPressed;
        Input.PausePressed = input.PausePressed;
        Input.ConfirmPressed = input.ConfirmPressed;
        Input.FocusMoveX = Math.Sign(input.FocusMoveX);
        Input.FocusMoveY = Math.Sign(input.FocusMoveY);
        Input.FocusCycle = Math.Sign(input.FocusCycle);
        Input.KeyPressed = input.KeyPressed;
        Input.PadButtonPressed = input.PadButtonPressed;
        Input.PointerHeld = input.PointerHeld;
        Input.PointerPosition = input.PointerPosition;
        Input.WheelDelta = input.WheelDelta;
        Input.LineSteps = input.LineSteps;
        Input.PageSteps = input.PageSteps;

        if (input.ClickTarget is { } target)
        {
            target.Click();
        }
        else if (input.PointerPressed)
        {
            PressPointer(input);
        }
        else if (_scrollDrag.Follow(input.PointerHeld, input.PointerPosition) is { } released && HitTest(input) == released && !Focus.IsSettling)
        {
            released.Click();
        }

        Focus.Hovered = input.ClickTarget is null && !_scrollDrag.IsDragging ? HoveredButton(input) : null;

        // With nothing focused, confirm counts as the primary action, unless the world owns the keys: then only
        // the primary action's own bindings reach it.
        if (!Focus.HandleKeys(Input, input) && (input.PrimaryActionPressed || (input.ConfirmPressed && !Focus.Suspended)))
        {
            Input.PrimaryPressed = true;
        }

        if (input.WheelDelta != 0 && TopmostAt<UiScrollArea>(input) is { } area)
        {
            area.Scroll(input.WheelDelta);
        }
    }

    private void PressPointer(in InputFrame input)
    {
        _scrollDrag.Cancel();
        var hit = HitTest(input);

        // A press still held may turn into a drag of the list under it, so its control waits for the release;
        // one already let go within the frame is a plain click.
        if (input.PointerHeld && DraggableAreaOf(hit) is { } area)
        {
            _scrollDrag.Begin(area, hit as UiButton, input.PointerPosition);
            return;
        }

        switch (hit)
        {
            // A click on a panel that has only just opened is the rest of a double click, not an answer to it.
            case UiButton when Focus.IsSettling:
                break;
            case UiButton button:
                button.Click();
                break;
            case null:
                Input.PrimaryPressed = true;
                break;
        }
    }

    private static UiScrollArea? DraggableAreaOf(UiElement? hit)
    {
        for (var o = hit?.Owner; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiScrollArea>() is { Draggable: true, Enabled: true } area)
            {
                return area;
            }
        }

        return null;
    }

    private UiButton? HoveredButton(in InputFrame input)
    {
        if (_hoverGeneration != _uiGeneration || _hoverPoint != input.PointerPosition)
        {
            _hoveredAt = TopmostAt<UiElement>(input, catchingOnly: true) is UiButton { Interactable: true } hovered ? hovered : null;
            _hoverPoint = input.PointerPosition;
            _hoverGeneration = _uiGeneration;
        }

        return _hoveredAt;
    }

    /// <summary>The topmost element under the pointer that catches presses, or null if the press reaches the world.</summary>
    private UiElement? HitTest(in InputFrame input) => TopmostAt<UiElement>(input, catchingOnly: true);

    private T? TopmostAt<T>(in InputFrame input, bool catchingOnly = false)
        where T : UiElement
    {
        var order = DrawOrder;
        var p = input.PointerPosition;
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var components = order[i].Components;
            for (var j = components.Count - 1; j >= 0; j--)
            {
                if (components[j] is not T element || !element.Enabled || (catchingOnly && !element.CatchesPointer))
                {
                    continue;
                }

                if (element.CanvasRect.Contains(p) && InsideScrollClips(element, p))
                {
                    return element;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Whether anything shown that takes presses (a panel, a modal veil, a control) lies over part of
    /// <paramref name="area"/> of the canvas; <paramref name="except"/> and what lies within it do not count.
    /// </summary>
    public bool TakesPressesWithin(RectF area, SceneObject? except = null)
    {
        foreach (var o in DrawOrder)
        {
            if (except is not null && IsWithin(o, except))
            {
                continue;
            }

            foreach (var component in o.Components)
            {
                if (component is UiElement { Enabled: true, CatchesPointer: true } element
                    && ClippedRect(element) is { Width: > 0, Height: > 0 } shown && shown.Overlaps(area))
                {
                    return true;
                }
            }
        }

        return false;
    }

    internal static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The part of an element its scroll areas let show: a row scrolled out of a list's view is not there.</summary>
    private static RectF ClippedRect(UiElement element)
    {
        var rect = element.CanvasRect;
        for (var o = element.Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiScrollArea>() is { } scroll)
            {
                var clip = scroll.CanvasRect;
                var left = Math.Max(rect.X, clip.X);
                var top = Math.Max(rect.Y, clip.Y);
                rect = new RectF(left, top, Math.Max(0, Math.Min(rect.Right, clip.Right) - left), Math.Max(0, Math.Min(rect.Bottom, clip.Bottom) - top));
            }
        }

        return rect;
    }

    internal static bool InsideScrollClips(UiElement element, System.Numerics.Vector2 p)
    {
        for (var o = element.Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiScrollArea>() is { } area && !area.CanvasRect.Contains(p))
            {
                return false;
            }
        }

        return true;
    }
}
