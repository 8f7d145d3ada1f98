namespace TavroRunner.Engine.UI;

/// <summary>
/// A clickable rectangle. A press that lands on it goes to it alone: it runs <see cref="Clicked"/> and is not
/// counted as the primary press.
/// </summary>
public sealed class UiButton : UiElement
{
    /// <summary>The operation the control calls; the object carries that operation's name.</summary>
    public Action? Clicked { get; set => SetChecked(ref field, value); }

    public bool Interactable { get; set => SetChecked(ref field, value); } = true;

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
