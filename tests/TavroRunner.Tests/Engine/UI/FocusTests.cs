/*
 * Drives the stage's UI focus through a headless host, one input frame at a time, and checks which
 * button is focused, hovered or pressed. The constructor builds the same screen for each test,
 * with the modal card present but inactive. Buttons write their names to a click list, and a
 * watcher object records the primary and pause presses that reach the world in each frame.
 * Comparing those records shows whether a key was spent by the UI or passed on. Most checks come
 * after a step, since focus and hover are brought up to date as frames run.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;

namespace TavroRunner.Tests.Engine.UI;

/// <summary>
/// A start screen with a 2×2 grid of buttons and a lone one below, the world behind it, and a modal card that
/// can open above everything.
/// </summary>
public sealed class FocusTests
{
    private static readonly InputFrame s_tab = new() { FocusCycle = 1 };
    private static readonly InputFrame s_shiftTab = new() { FocusCycle = -1 };
    private static readonly InputFrame s_enter = new() { ConfirmPressed = true };
    private static readonly InputFrame s_space = new() { PrimaryActionPressed = true };
    /// <summary>
    /// One key sets both flags, so a test can tell whether a back button that takes the press also
    /// keeps the pause from the world.
    /// </summary>
    private static readonly InputFrame s_escape = new() { BackPressed = true, PausePressed = true };

    private readonly TestWorld _world = new();
    private readonly List<string> _clicks = [];
    private readonly List<bool> _primaryPresses = [];
    private readonly List<bool> _pausePresses = [];
    private SceneObject _modal = null!;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the world and the lists start fresh each
    /// time.
    /// </summary>
    public FocusTests() => _world.Load("Menu", stage =>
    {
        var watcher = _world.Object("watcher");
        watcher.RecordFrames = false;
        // Adds one entry per frame, false included, so the position in a list tells which frame a
        // press belongs to.
        watcher.WhenFrame = r =>
        {
            _primaryPresses.Add(r.Input.PrimaryPressed);
            _pausePresses.Add(r.Input.PausePressed);
        };

        // Created out of reading order, so the order cannot come from creation.
        Button(stage, null, "bottomRight", new RectF(300, 200, 100, 40));
        Button(stage, null, "topLeft", new RectF(100, 100, 100, 40));
        // Sits 4 units lower than topLeft, so the right arrow must find a neighbour that is not
        // exactly level.
        Button(stage, null, "topRight", new RectF(300, 104, 100, 40));
        Button(stage, null, "bottomLeft", new RectF(100, 200, 100, 40));
        Button(stage, null, "below", new RectF(100, 400, 100, 40));

        _modal = stage.CreateOverlay("modal");
        // Covers the whole canvas and blocks the pointer, so the buttons of the start screen
        // cannot be hovered or clicked while the card is open.
        _modal.AddComponent(new UiImage { Size = new Vector2(UiCanvas.Width, UiCanvas.Height), BlocksPointer = true });
        Button(stage, _modal, "ok", new RectF(500, 300, 100, 40)).FocusOnShow = true;
        Button(stage, _modal, "cancel", new RectF(700, 300, 100, 40)).PressedByBack = true;
        _modal.SetActive(false);
    });

    private UiButton Button(Stage stage, SceneObject? parent, string name, RectF rect) =>
        stage.CreateObject(name, parent).AddComponent(new UiButton
        {
            Position = rect.Min,
            Size = rect.Size,
            Clicked = () => _clicks.Add(name),
        });

    private string? Focused => _world.Stage.Focus.Focused?.Owner.Name;

    private void Send(InputFrame input, int frames = 1)
    {
        _world.Host.Queue(input);
        _world.Host.Frames(frames);
    }

    private void Click(Vector2 canvasPoint)
    {
        _world.Host.PressAt(canvasPoint);
        _world.Host.Step();
    }

    /// <summary>
    /// The card takes the focus during a frame, so one has to run before a test reads the result.
    /// </summary>
    private void OpenModal()
    {
        _modal.SetActive(true);
        _world.Host.Step();
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_wraps_shift_tab_walks_back()
    {
        var seen = new List<string?>();
        // Five buttons are in view, so the sixth Tab wraps to topLeft, and Shift+Tab then crosses
        // the same seam back to below.
        for (var i = 0; i < 6; i++)
        {
            Send(s_tab);
            seen.Add(Focused);
        }

        Send(s_shiftTab);
        seen.Add(Focused);

        Assert.Equal(["topLeft", "topRight", "bottomLeft", "bottomRight", "below", "topLeft", "below"], seen);
        Assert.Empty(_clicks);
    }

    [Theory]
    [InlineData(1, 0, "topRight")]
    [InlineData(0, 1, "bottomLeft")]
    [InlineData(-1, 0, "topLeft")]
    [InlineData(0, -1, "topLeft")]
    public void An_arrow_goes_to_the_nearest_button_that_way_and_stays_when_there_is_none(int dx, int dy, string expected)
    {
        // Puts the focus on topLeft, the start for each arrow. Nothing lies to its left or above
        // it, so those two cases expect it to stay.
        Send(s_tab);
        Send(new InputFrame { FocusMoveX = dx, FocusMoveY = dy });

        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void Up_moves_the_focus_without_jumping_and_Enter_or_Space_press_the_focused_button()
    {
        Send(new InputFrame { FocusMoveY = 1 });
        Send(new InputFrame { FocusMoveY = 1 });
        // This frame carries a focus move and a primary press together. It must count as the move
        // alone: no button is clicked and the world sees no press.
        Send(new InputFrame { FocusMoveY = -1, PrimaryActionPressed = true });
        Assert.Equal("topLeft", Focused);

        Send(s_enter);
        Send(s_tab);
        Send(s_space);

        Assert.Equal(["topLeft", "topRight"], _clicks);
        Assert.DoesNotContain(true, _primaryPresses);
    }

    [Fact]
    public void With_nothing_focused_Space_and_Enter_reach_the_world()
    {
        // Each key gets a frame of its own, and both arrive at the world as a primary press, which
        // gives two true entries.
        Send(s_space);
        Send(s_enter);

        Assert.Equal([true, true], _primaryPresses);
        Assert.Null(Focused);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_modal_card_takes_the_focus_keeps_it_inside_and_ignores_a_press_made_as_it_opened()
    {
        Send(s_tab);
        OpenModal();
        Assert.Equal("ok", Focused);

        // Comes within the grace time after the card opened, so ok is focused but not pressed.
        Send(s_space);
        Assert.Empty(_clicks);

        var seen = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            Send(s_tab);
            seen.Add(Focused);
        }

        // Only the card's two buttons take part: from ok, three Tabs give cancel, ok, cancel.
        // Enter after the grace time therefore presses cancel.
        Assert.Equal(["cancel", "ok", "cancel"], seen);
        _world.Host.WaitSeconds(UiFocus.ConfirmGraceSeconds);
        Send(s_enter);
        Assert.Equal(["cancel"], _clicks);
    }

    [Fact]
    public void A_click_on_a_card_that_has_just_opened_presses_nothing_since_it_is_the_rest_of_a_double_click()
    {
        OpenModal();
        // The first point lies inside ok (500 to 600 across, 300 to 340 down) and the second
        // inside cancel. Both clicks fall within the grace time and must not leak to the world
        // either.
        Click(new Vector2(550, 320));
        Click(new Vector2(750, 320));
        Assert.Empty(_clicks);
        Assert.DoesNotContain(true, _primaryPresses);

        _world.Host.WaitSeconds(UiFocus.ConfirmGraceSeconds);
        Click(new Vector2(750, 320));
        Assert.Equal(["cancel"], _clicks);
    }

    [Fact]
    public void Closing_a_card_gives_the_focus_back_to_the_button_it_covered()
    {
        // Two Tabs put the focus on topRight, not on the first button, so getting it back cannot
        // be mistaken for a fresh start at topLeft.
        Send(s_tab);
        Send(s_tab);
        OpenModal();
        Assert.Equal("ok", Focused);

        _modal.SetActive(false);
        _world.Host.Step();
        Assert.Equal("topRight", Focused);
    }

    [Fact]
    public void Esc_presses_the_back_button_in_view_and_is_spent_there()
    {
        OpenModal();
        // The focus is on ok, yet cancel is pressed because it has PressedByBack. No wait is
        // needed here: the grace time does not hold back this key.
        Send(s_escape);

        Assert.Equal(["cancel"], _clicks);
        Assert.DoesNotContain(true, _pausePresses);

        // With the card closed no back button is in view, so the pause flag of the same input
        // reaches the world in the last recorded frame.
        _modal.SetActive(false);
        Send(s_escape);
        Assert.Equal(["cancel"], _clicks);
        Assert.True(_pausePresses[^1]);
    }

    [Fact]
    public void While_the_world_owns_the_keys_they_all_reach_it_until_the_world_pauses()
    {
        Send(s_tab);
        _world.Stage.Focus.WorldOwnsKeys = true;
        Send(s_space);
        Send(s_tab);
        Send(new InputFrame { FocusMoveY = -1, PrimaryActionPressed = true });

        Assert.Null(Focused);
        // One entry per Send: the Tab before the switch, Space, the Tab after it, and the up key
        // with its primary press, which now gets through.
        Assert.Equal([false, true, false, true], _primaryPresses);

        // WorldOwnsKeys is still true here; the pause alone is enough for the card to take the
        // focus.
        _world.Stage.Pause("menu");
        OpenModal();
        Assert.Equal("ok", Focused);
    }

    [Fact]
    public void Moving_the_focus_into_a_scroll_area_scrolls_the_button_into_view()
    {
        var list = _world.Stage.CreateObject("list");
        var area = list.AddComponent(new UiScrollArea { Position = new Vector2(900, 100), Size = new Vector2(200, 100) });
        for (var i = 0; i < 6; i++)
        {
            // Items are 60 units apart in a view 100 tall, so item4 starts 240 units down and can
            // only be seen after scrolling.
            Button(_world.Stage, list, $"item{i}", new RectF(0, i * 60, 200, 50));
        }

        _world.Host.Step();
        // Eleven buttons are in view, so 20 Tabs are more than a full round, and the loop ends
        // even if item4 is not reached.
        for (var i = 0; i < 20 && Focused != "item4"; i++)
        {
            Send(s_tab);
        }

        Assert.Equal("item4", Focused);
        var rect = _world.Stage.Focus.Focused!.CanvasRect;
        // The ring drawn around the button has to fit in the view as well, not just the button
        // itself.
        Assert.True(rect.Bottom + UiFocus.RingReach <= area.CanvasRect.Bottom, $"item4 ends at {rect.Bottom}");
        Assert.True(area.ScrollOffset > 0);
    }

    public static TheoryData<string> ChangesUnderARestingPointer => new()
    {
        "moved away", "resized away", "hidden", "removed", "disabled", "made unusable", "covered by a card",
    };

    [Theory]
    [MemberData(nameof(ChangesUnderARestingPointer))]
    public void The_hover_leaves_a_button_that_changes_under_a_pointer_at_rest(string change)
    {
        var pointer = new InputFrame { PointerPosition = new Vector2(150, 420) };
        var below = _world.Stage.Find("below")!.GetRequiredComponent<UiButton>();
        // The pointer is inside below (100 to 200 across, 400 to 440 down). Sending the same
        // position twice makes it a pointer at rest before the change.
        Send(pointer);
        Send(pointer);
        Assert.Same(below, _world.Stage.Focus.Hovered);

        switch (change)
        {
            case "moved away": below.Position = new Vector2(600, 400); break;
            // The button now spans 100 to 110, which leaves the pointer at 150 outside it.
            case "resized away": below.Size = new Vector2(10, 40); break;
            case "hidden": below.Owner.SetActive(false); break;
            case "removed": below.Owner.Remove(); break;
            case "disabled": below.Enabled = false; break;
            case "made unusable": below.Interactable = false; break;
            case "covered by a card": _modal.SetActive(true); break;
        }

        // The position is unchanged, so the hover must be worked out again without any pointer
        // movement.
        Send(pointer);
        Assert.Null(_world.Stage.Focus.Hovered);
    }

    [Fact]
    public void A_button_that_comes_under_a_pointer_at_rest_is_hovered()
    {
        var pointer = new InputFrame { PointerPosition = new Vector2(550, 420) };
        var below = _world.Stage.Find("below")!.GetRequiredComponent<UiButton>();
        Send(pointer);
        Send(pointer);
        Assert.Null(_world.Stage.Focus.Hovered);

        // Moves the button to 500 to 600 across, under the pointer at 550.
        below.Position = new Vector2(500, 400);
        Send(pointer);

        Assert.Same(below, _world.Stage.Focus.Hovered);
    }

    [Fact]
    public void The_draw_list_rings_the_focused_button_and_shades_the_hovered_one()
    {
        // Has the same rectangle as the button and a mid grey colour, so the hover shade can be
        // read from its drawn item.
        var image = _world.Stage.Find("below")!.AddComponent(new UiImage { Position = new Vector2(100, 400), Size = new Vector2(100, 40), Color = new Rgba(100, 100, 100) });
        var list = new DrawList();
        list.Build(_world.Stage);
        var plain = list.Items.ToArray();

        // Stepping back with nothing focused lands on below, the last button, so a single frame
        // both focuses and hovers it.
        Send(new InputFrame { FocusCycle = -1, PointerPosition = new Vector2(150, 420) });
        list.Build(_world.Stage);
        var focused = list.Items.ToArray();

        Assert.Equal(plain.Length + 8, focused.Length);
        var reach = UiFocus.RingReach;
        var around = new RectF(100 - reach, 400 - reach, 100 + 2 * reach, 40 + 2 * reach);
        // The ring is the last 8 items of the list. Its pieces must stay clear of the image and
        // may reach out from it by RingReach at most to the left and right.
        Assert.All(focused[^8..], ring =>
        {
            Assert.False(image.CanvasRect.Overlaps(ring.Destination));
            Assert.True(around.Overlaps(ring.Destination) && ring.Destination.X >= around.X && ring.Destination.Right <= around.Right);
        });
        var drawn = focused.Single(i => i.Destination == image.CanvasRect).Color;
        Assert.True(drawn.R > 100, $"hovered image drawn as {drawn}");
    }
}
