using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.UI;

public sealed partial class UiFocus
{
    // The buttons that can take the focus this pass, and the drawing order they were found in.
    private readonly List<SceneObject> _order = [];
    private readonly List<UiButton> _reachable = [];

    private void GatherReachable()
    {
        _order.Clear();
        _stage.CollectInDrawOrder(_order);
        _reachable.Clear();
        for (var i = 0; i < _order.Count; i++)
        {
            var components = _order[i].Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is UiButton button && IsReachable(button, i))
                {
                    _reachable.Add(button);
                }
            }
        }
    }

    /// <summary>
    /// What lies over <paramref name="button"/> and catches the pointer before it, so a player could not press it
    /// (a panel, a modal veil); null when nothing does.
    /// </summary>
    public SceneObject? CoverOf(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        _order.Clear();
        _stage.CollectInDrawOrder(_order);
        var at = _order.IndexOf(button.Owner);
        return at < 0 ? null : CoverOf(button, at);
    }

    /// <summary>
    /// Shown, usable, and nothing drawn above it catches the pointer at its centre. A button inside a scroll
    /// area counts as reachable while the area is, so the focus can scroll to it.
    /// </summary>
    private bool IsReachable(UiButton button, int orderIndex) =>
        button.Enabled && button.Interactable && button.Focusable && CoverOf(button, orderIndex) is null;

    private SceneObject? CoverOf(UiButton button, int orderIndex)
    {
        var subject = button.Owner;
        var point = button.CanvasRect.Center;
        for (var o = button.Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiScrollArea>() is { } area)
            {
                subject = o;
                point = area.CanvasRect.Center;
            }
        }

        for (var i = orderIndex + 1; i < _order.Count; i++)
        {
            var above = _order[i];
            if (Stage.IsWithin(above, subject))
            {
                continue;
            }

            var components = above.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is UiElement { Enabled: true, CatchesPointer: true } element &&
                    element.CanvasRect.Contains(point) && Stage.InsideScrollClips(element, point))
                {
                    return above;
                }
            }
        }

        return null;
    }
}
