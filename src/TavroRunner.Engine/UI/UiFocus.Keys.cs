using TavroRunner.Engine.Input;

namespace TavroRunner.Engine.UI;

public sealed partial class UiFocus
{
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

        if (!IsSettling)
        {
            // The press is spent on the button, also when the pause is bound to the same key (Enter, A / Cross):
            // the pause card's resume must not be followed by the pause it answers.
            state.PausePressed = false;
            Focused.Click();
        }

        return true;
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
}
