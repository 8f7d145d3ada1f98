using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;

namespace TavroRunner.Engine.UI;

/// <summary>
/// Which button the keyboard and gamepad act on, and which one the pointer is over. A button can be reached
/// when it is shown, usable and not covered by anything above it that catches presses, so a modal panel keeps
/// the focus inside itself without saying so. Tab walks the reachable buttons in reading order, the arrows and
/// the d-pad go to the nearest one that way; confirm or the primary action presses the focused one; back
/// presses the one in view marked to answer it. While the world owns the keys (the game is in play) none of
/// this takes a key from it and no ring shows.
/// </summary>
public sealed class UiFocus
{
    /// <summary>
    /// Seconds after a button takes the focus by itself during which confirm and the primary action do not
    /// press it: a primary action pressed just as the world stops must not answer the panel that opens.
    /// </summary>
    public const float ConfirmGraceSeconds = 0.35f;

    /// <summary>How far outside a button the focus ring reaches, in canvas pixels; scrolling keeps it in view.</summary>
    public const float RingReach = 8;

    /// <summary>Buttons whose centres lie within this many canvas pixels of height read as one row.</summary>
    private const float RowBand = 24;

    /// <summary>How much a step across the asked direction counts against a candidate, beside one along it.</summary>
    private const float CrossAxisWeight = 2;

    private static readonly Comparison<UiButton> s_readingOrder = static (a, b) =>
    {
        if (a.FocusLast != b.FocusLast)
        {
            return a.FocusLast ? 1 : -1;
        }

        var ca = a.CanvasRect.Center;
        var cb = b.CanvasRect.Center;
        var rows = MathF.Floor(ca.Y / RowBand).CompareTo(MathF.Floor(cb.Y / RowBand));
        return rows != 0 ? rows : ca.X != cb.X ? ca.X.CompareTo(cb.X) : ca.Y.CompareTo(cb.Y);
    };

    private readonly Stage _stage;
    private readonly List<SceneObject> _order = [];
    private readonly List<UiButton> _reachable = [];
    private List<UiButton> _shownDefaults = [];
    private List<UiButton> _shownDefaultsBefore = [];

    // Buttons that had the focus when something opened over them, latest last: closing it gives the focus back.
    private readonly List<UiButton> _covered = [];
    private double _pressableFrom;

    // What the last pass of Refresh started from. While the UI, the focus and who owns the keys are as they
    // were, another pass would find what that one found and change nothing.
    private long _refreshedGeneration = -1;
    private UiButton? _refreshedFocus;
    private bool _refreshedSuspended;

    internal UiFocus(Stage stage) => _stage = stage;

    /// <summary>The button the focus ring is on, or null.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>The usable button under the pointer, or null.</summary>
    public UiButton? Hovered { get; internal set; }

    /// <summary>
    /// The game sets it while the primary press belongs to the world (the game is in play). Unless the world is
    /// paused, the focus then lets every key through and shows no ring.
    /// </summary>
    public bool WorldOwnsKeys { get; set; }

    internal bool Suspended => WorldOwnsKeys && !_stage.IsPaused;

    /// <summary>
    /// Handles this frame's focus keys before anything else sees them; true when they were used here and must
    /// not reach the world as the primary action.
    /// </summary>
    internal bool HandleKeys(InputState state, in InputFrame input)
    {
        var moveX = Math.Sign(input.FocusMoveX);
        var moveY = Math.Sign(input.FocusMoveY);
        var cycle = Math.Sign(input.FocusCycle);

        // A key bound to the primary action may also move the focus; a frame that moves never presses (below).
        var activate = input.ConfirmPressed || input.PrimaryActionPressed;
        if (Suspended || (!activate && !input.BackPressed && moveX == 0 && moveY == 0 && cycle == 0))
        {
            return false;
        }

        GatherReachable();
        if (input.BackPressed && BackButton() is { } back)
        {
            // A back press that a control answered is spent, whichever key the pause is bound to.
            state.BackPressed = false;
            state.PausePressed = false;
            back.Click();
            return true;
        }

        if (_reachable.Count == 0)
        {
            return false;
        }

        if (Focused is not null && !_reachable.Contains(Focused))
        {
            Focused = null;
        }

        if (cycle != 0)
        {
            Cycle(cycle);
            return true;
        }

        if (moveX != 0 || moveY != 0)
        {
            // The focus scrolls its list to the button itself; the arrow is not a scroll step as well.
            state.LineSteps = 0;
            Move(moveY != 0 ? 0 : moveX, moveY);
            return true;
        }

        if (!activate)
        {
            return false;
        }

        if (Focused is null)
        {
            // Nothing chosen yet: in front of the world (the start screen) the press plays; over a paused
            // world (a form, an ad card) it shows where the focus is, without choosing for the player.
            if (!_stage.IsPaused)
            {
                return false;
            }

            _reachable.Sort(s_readingOrder);
            Take(_reachable[0]);
            return true;
        }

        if (_stage.OverlayClock.Now >= _pressableFrom)
        {
            Focused.Click();
        }

        return true;
    }

    /// <summary>
    /// After the frame: lets go of a button that is no longer reachable, gives the focus back to the one a
    /// closed panel had covered, or else to a button marked <see cref="UiButton.FocusOnShow"/> that has just come
    /// into view.
    /// </summary>
    internal void Refresh()
    {
        var generation = _stage.UiGeneration;
        var suspended = Suspended;
        if (generation == _refreshedGeneration && Focused == _refreshedFocus && suspended == _refreshedSuspended)
        {
            return;
        }

        RefreshFrom(suspended);

        // The focus as the pass left it, the UI as it found it: a pass that scrolled a list to the focus changed
        // the UI itself, so the next frame makes another, as every frame did.
        _refreshedGeneration = generation;
        _refreshedFocus = Focused;
        _refreshedSuspended = suspended;
    }

    private void RefreshFrom(bool suspended)
    {
        (_shownDefaults, _shownDefaultsBefore) = (_shownDefaultsBefore, _shownDefaults);
        _shownDefaults.Clear();
        if (suspended)
        {
            Focused = null;
            _covered.Clear();
            return;
        }

        _covered.RemoveAll(static b => !b.IsActiveAndEnabled);
        var uncover = _covered.Count > 0 ? _covered[^1] : null;
        _order.Clear();
        _stage.CollectInDrawOrder(_order);
        var focusedIsReachable = false;
        var uncoveredIsReachable = false;
        for (var i = 0; i < _order.Count; i++)
        {
            var components = _order[i].Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is not UiButton button)
                {
                    continue;
                }

                var isFocused = button == Focused;
                var isUncovered = button == uncover;
                if ((isFocused || isUncovered || button.FocusOnShow) && IsReachable(button, i))
                {
                    focusedIsReachable |= isFocused;
                    uncoveredIsReachable |= isUncovered;
                    if (button.FocusOnShow)
                    {
                        _shownDefaults.Add(button);
                    }
                }
            }
        }

        if (!focusedIsReachable)
        {
            if (Focused is { IsActiveAndEnabled: true } covered)
            {
                _covered.Add(covered);
            }

            Focused = null;
        }

        if (Focused is null && uncoveredIsReachable)
        {
            _covered.RemoveAt(_covered.Count - 1);
            Take(uncover!);
            return;
        }

        foreach (var button in _shownDefaults)
        {
            if (!_shownDefaultsBefore.Contains(button))
            {
                Take(button);
                _pressableFrom = _stage.OverlayClock.Now + ConfirmGraceSeconds;
            }
        }
    }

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

    /// <summary>The topmost reachable button that answers Esc.</summary>
    private UiButton? BackButton()
    {
        for (var i = _reachable.Count - 1; i >= 0; i--)
        {
            if (_reachable[i].PressedByBack)
            {
                return _reachable[i];
            }
        }

        return null;
    }

    private void Cycle(int step)
    {
        _reachable.Sort(s_readingOrder);
        var at = Focused is null ? -1 : _reachable.IndexOf(Focused);
        var count = _reachable.Count;
        var next = at < 0 ? (step > 0 ? 0 : count - 1) : (at + step + count) % count;
        Take(_reachable[next]);
    }

    private void Move(int dx, int dy)
    {
        if (Focused is null)
        {
            _reachable.Sort(s_readingOrder);
            Take(_reachable[0]);
            return;
        }

        var from = Focused.CanvasRect.Center;
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in _reachable)
        {
            var d = candidate.CanvasRect.Center - from;
            var along = dx != 0 ? d.X * dx : d.Y * dy;
            var across = MathF.Abs(dx != 0 ? d.Y : d.X);
            var score = along + across * CrossAxisWeight;
            if (candidate != Focused && along > 0.5f && score < bestScore)
            {
                best = candidate;
                bestScore = score;
            }
        }

        if (best is not null)
        {
            Take(best);
        }
    }

    /// <summary>Moves the focus; a move the player made is deliberate, so a press right after it counts.</summary>
    private void Take(UiButton button)
    {
        Focused = button;
        _pressableFrom = double.MinValue;
        ScrollIntoView(button);
    }

    private static void ScrollIntoView(UiButton button)
    {
        for (var o = button.Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiScrollArea>() is not { } area)
            {
                continue;
            }

            var rect = button.CanvasRect;
            var view = area.CanvasRect;
            if (rect.Y - RingReach < view.Y)
            {
                area.ScrollOffset -= view.Y - (rect.Y - RingReach);
            }
            else if (rect.Bottom + RingReach > view.Bottom)
            {
                area.ScrollOffset += rect.Bottom + RingReach - view.Bottom;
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
            if (IsWithin(above, subject))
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

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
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
}
