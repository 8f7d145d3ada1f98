namespace TavroRunner.Engine.UI;

public sealed partial class UiFocus
{
    private List<UiButton> _shownDefaults = [];
    private List<UiButton> _shownDefaultsBefore = [];

    // Buttons that had the focus when something opened over them, latest last: closing it gives the focus back.
    private readonly List<UiButton> _covered = [];

    // What the last pass of Refresh started from. While the UI, the focus and who owns the keys are as they
    // were, another pass would find what that one found and change nothing.
    private long _refreshedGeneration = -1;
    private UiButton? _refreshedFocus;
    private bool _refreshedSuspended;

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
}
