using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.UI;

/// <summary>
/// Which button the keyboard and gamepad act on, and which one the pointer is over. A button can be reached
/// when it is shown, usable and not covered by anything above it that catches presses, so a modal panel keeps
/// the focus inside itself without saying so. Tab walks the reachable buttons in reading order, the arrows and
/// the d-pad go to the nearest one that way; confirm or the primary action presses the focused one; back
/// presses the one in view marked to answer it. While the world owns the keys (the game is in play) none of
/// this takes a key from it and no ring shows.
/// </summary>
public sealed partial class UiFocus
{
    /// <summary>
    /// Seconds after a button takes the focus by itself (a panel opened) during which no key and no click presses
    /// a button: a jump pressed just as the world stops, or the second click of a double click on the button that
    /// opened the panel, must not answer it.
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
    private double _pressableFrom;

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

    /// <summary>A panel has just opened and taken the focus by itself, within <see cref="ConfirmGraceSeconds"/>.</summary>
    internal bool IsSettling => _stage.OverlayClock.Now < _pressableFrom;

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
}
