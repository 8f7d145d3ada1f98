namespace TavroRunner.Engine.UI;

/// <summary>
/// A clickable rectangle. A press that lands on it goes to it alone: it runs <see cref="Clicked"/> and is not
/// counted as the primary press. Shown and not covered, it can also take the keyboard and gamepad focus.
/// </summary>
public sealed class UiButton : UiElement
{
    /// <summary>The operation the control calls; the object carries that operation's name.</summary>
    public Action? Clicked { get; set => SetChecked(ref field, value); }

    public bool Interactable { get; set => SetLayoutValue(ref field, value); } = true;

    /// <summary>Whether Tab, the arrow keys and the d-pad can reach it.</summary>
    public bool Focusable { get; set => SetLayoutValue(ref field, value); } = true;

    /// <summary>
    /// Takes the focus when it comes into view (the main choice of a panel that just opened), so Enter or
    /// Space answers it without a move first.
    /// </summary>
    public bool FocusOnShow { get; set => SetLayoutValue(ref field, value); }

    /// <summary>
    /// Tab reaches it after every other button in view, whatever its place: a control the player should come to
    /// on purpose, never on the way to the others.
    /// </summary>
    public bool FocusLast { get; set => SetLayoutValue(ref field, value); }

    /// <summary>Esc or the gamepad's back button presses it while it is in view: the way back out of its screen.</summary>
    public bool PressedByBack { get; set => SetLayoutValue(ref field, value); }

    /// <summary>The pointer is over it and nothing above it catches the pointer there.</summary>
    public bool IsHovered => Owner.Stage.Focus.Hovered == this;

    internal override bool CatchesPointer => true;

    /// <summary>Runs the control's operation if it can be used now.</summary>
    public bool Click()
    {
        Owner.CheckThread();
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        Clicked?.Invoke();
        return true;
    }
}
