using TavroRunner.Engine.Core;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Scrolls the roster grid with the arrow and Page keys (the wheel and dragging scroll it in the engine), and
/// brings the selected character's slot into view when the screen opens, and the one a random unlock wins.
/// </summary>
public sealed class RosterScroller : Component
{
    public UiScrollArea? Area { get; init; }

    public PlayerManager? Roster { get; init; }

    /// <summary>Canvas pixels one arrow press scrolls: one row of slots.</summary>
    public float LineHeight { get; init; } = 100;

    /// <summary>Runs once before the first frame, after the roster has built the grid: the selection is shown.</summary>
    protected override void OnStarted()
    {
        ShowSlotOf(Stage.Services.Store.GetInt(GameConstant.SelectedPlayer, 0));
        Roster?.RandomUnlockWon += ShowSlotOf;
    }

    protected override void OnDestroyed() => Roster?.RandomUnlockWon -= ShowSlotOf;

    /// <summary>Scrolls character <paramref name="playerNo"/>'s slot into view.</summary>
    private void ShowSlotOf(int playerNo)
    {
        if (Roster is { } roster && playerNo >= 0 && playerNo < roster.character.Count && roster.character[playerNo].characterIcon is { } icon
            && icon.Owner.Parent?.GetComponent<UiElement>() is { } slot)
        {
            ScrollIntoView(slot);
        }
    }

    /// <summary>Every frame: the keys.</summary>
    protected override void OnFrame()
    {
        if (Area is not { } area)
        {
            return;
        }

        var input = Input;
        if (input.LineSteps != 0 || input.PageSteps != 0)
        {
            area.ScrollOffset += input.LineSteps * LineHeight + input.PageSteps * area.Size.Y;
        }
    }

    /// <summary>Scrolls the least distance that shows the whole of <paramref name="element"/>, with the area's margin around it.</summary>
    public void ScrollIntoView(UiElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (Area is not { } area)
        {
            return;
        }

        var top = element.CanvasRect.Y - area.CanvasRect.Y + area.ScrollOffset - area.ContentMargin;
        var height = element.Size.Y + 2 * area.ContentMargin;
        if (top < area.ScrollOffset)
        {
            area.ScrollOffset = top;
        }
        else if (top + height > area.ScrollOffset + area.Size.Y)
        {
            area.ScrollOffset = top + height - area.Size.Y;
        }
    }
}
