/*
 * Checks how pointer presses, clicks by name and layout behave for UI controls on a headless
 * stage. The constructor loads a scene with three buttons and a watcher that records, frame by
 * frame, whether the world saw a primary press. Tests queue a press or change a control, step the
 * host, then compare the click list, the watcher's list or the resulting positions. A press should
 * end up either with a control or with the world, which is why many tests check both lists.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.UI;

namespace TavroRunner.Tests.Engine.UI;

public sealed class UiTests
{
    private readonly TestWorld _world = new();
    private readonly List<string> _clicks = [];
    private readonly List<bool> _primaryPresses = [];

    public UiTests() => _world.Load("Level", stage =>
    {
        var watcher = _world.Object("watcher");
        watcher.RecordFrames = false;
        watcher.WhenFrame = r => _primaryPresses.Add(r.Input.PrimaryPressed);
        AddButton(stage.CreateObject("StartGame"), new Vector2(100, 100), () => _clicks.Add("StartGame"));
        var blocked = stage.CreateObject("SoundAdjust");
        AddButton(blocked, new Vector2(400, 100), () => _clicks.Add("SoundAdjust"));
        // Lies exactly over SoundAdjust, both spanning 400 to 600 across and 100 to 180 down, so a
        // press there has two candidates.
        AddButton(stage.CreateOverlay("closeAd"), new Vector2(400, 100), () => _clicks.Add("closeAd"));
    });

    private static UiButton AddButton(SceneObject obj, Vector2 position, Action clicked) =>
        obj.AddComponent(new UiButton { Position = position, Size = new Vector2(200, 80), Clicked = clicked });

    /// <summary>
    /// The single false entry shows that the press was spent on the button and did not reach the
    /// world in that frame.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_goes_to_that_button_only()
    {
        _world.Host.PressAt(new Vector2(150, 120));
        _world.Host.Step();

        Assert.Equal(["StartGame"], _clicks);
        Assert.Equal([false], _primaryPresses);
    }

    [Fact]
    public void A_press_goes_to_the_topmost_control_the_overlay_above_the_scene()
    {
        _world.Host.PressAt(new Vector2(450, 120));
        _world.Host.Step();

        Assert.Equal(["closeAd"], _clicks);
    }

    /// <summary>
    /// The point (1000, 600) is clear of all three buttons, which end at 600 across and 180 down.
    /// Two frames run so that the second entry can show the press does not linger.
    /// </summary>
    [Theory]
    [InlineData("pointer off every control")]
    [InlineData("space")]
    public void A_press_that_reaches_the_world_is_the_primary_press_for_that_frame_only(string how)
    {
        if (how == "space")
        {
            _world.Host.Press();
        }
        else
        {
            _world.Host.PressAt(new Vector2(1000, 600));
        }

        _world.Host.Frames(2);

        Assert.Empty(_clicks);
        Assert.Equal([true, false], _primaryPresses);
    }

    [Fact]
    public void A_click_by_name_calls_the_control_operation_and_refuses_a_hidden_control()
    {
        _world.Host.Click("StartGame");
        _world.Host.Step();
        Assert.Equal(["StartGame"], _clicks);
        // A click by name is not a pointer or key press, so the world must see none.
        Assert.Equal([false], _primaryPresses);

        _world.Stage.Find("StartGame")!.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => _world.Host.Click("StartGame"));
    }

    [Fact]
    public void A_click_by_name_refuses_a_control_that_cannot_be_used_now()
    {
        _world.Stage.Find("StartGame")!.GetRequiredComponent<UiButton>().Interactable = false;

        var error = Assert.Throws<InvalidOperationException>(() => _world.Host.Click("StartGame"));
        // Stepping after the refusal would bring out a click that had been queued before the
        // exception was thrown.
        _world.Host.Step();

        Assert.Contains("StartGame", error.Message, StringComparison.Ordinal);
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// A child starts where the one before it ends, plus the spacing. The first sits at the left
    /// padding, -35, and the last at -35 + 100 + 5 = 70, since the hidden child adds neither width
    /// nor spacing. Positions are relative to the row, so on the canvas the first starts at 10 - 35
    /// across and 20 + 2 down.
    /// </summary>
    [Fact]
    public void A_row_lays_out_its_active_children_left_to_right_inside_its_margins()
    {
        var row = _world.Stage.CreateObject("banner");
        row.AddComponent(new UiRow { Position = new Vector2(10, 20), PaddingLeft = -35, PaddingTop = 2, Spacing = 5 });
        var first = Child(row, "first", 100);
        var hidden = Child(row, "hidden", 70);
        hidden.Owner.SetActive(false);
        var last = Child(row, "last", 50);

        _world.Host.Step();

        Assert.Equal(new Vector2(-35, 2), first.Position);
        Assert.Equal(new Vector2(70, 2), last.Position);
        Assert.Equal(new Vector2(10 - 35, 22), first.CanvasRect.Min);

        hidden.Owner.SetActive(true);
        _world.Host.Step();
        // The shown child adds its 70 and another spacing: 70 + 70 + 5 = 145. Widening the first
        // child by 20 then gives 165.
        Assert.Equal(new Vector2(145, 2), last.Position);

        first.Size = new Vector2(120, 40);
        _world.Host.Step();
        Assert.Equal(new Vector2(165, 2), last.Position);
    }

    /// <summary>
    /// The largest offset is the content height less the area's 100. Five items of 50 allow 150,
    /// which caps the 1000 at once. Hiding one and removing another leaves 150 of content and an
    /// offset of 50; cutting the third to 20 leaves 120 and an offset of 20.
    /// </summary>
    [Fact]
    public void A_scroll_area_scrolled_to_its_end_stays_within_its_content_when_the_content_shrinks()
    {
        var list = _world.Stage.CreateObject("list");
        var area = list.AddComponent(new UiScrollArea { Size = new Vector2(200, 100) });
        var items = Enumerable.Range(0, 5).Select(i => _world.Stage.CreateObject($"item {i}", list).AddComponent(
            new UiImage { Position = new Vector2(0, i * 50), Size = new Vector2(200, 50) })).ToList();
        area.ScrollOffset = 1000;
        Assert.Equal(150, area.ScrollOffset);

        items[4].Owner.SetActive(false);
        items[3].Owner.Remove();
        _world.Host.Step();

        Assert.Equal(50, area.ScrollOffset);

        items[2].Size = new Vector2(200, 20);
        _world.Host.Step();
        Assert.Equal(20, area.ScrollOffset);
    }

    public static TheoryData<float, float, bool> PressesOnAScrolledList => new()
    {
        // pointer moved across, down while held; whether the entry under the press is chosen
        { 0, 0, true },
        { 3, -4, true },
        { 0, -30, false },
        { 30, 0, false },
    };

    /// <summary>
    /// With the list scrolled by 50, a press 20 below the area's top falls at 70 in the content,
    /// inside entry1, which spans 50 to 100. A small slip of (3, -4) still chooses it, while 30 in
    /// either direction does not, even sideways where the list cannot follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(PressesOnAScrolledList))]
    public void A_press_on_a_list_entry_chooses_it_on_release_unless_it_dragged_the_list(float dx, float dy, bool chosen)
    {
        var list = _world.Stage.CreateObject("list");
        var area = list.AddComponent(new UiScrollArea { Position = new Vector2(700, 300), Size = new Vector2(200, 100) });
        for (var i = 0; i < 6; i++)
        {
            // Declared inside the loop so each handler keeps its own name; capturing the loop
            // variable would give them all its final value.
            var entry = $"entry{i}";
            _world.Stage.CreateObject(entry, list).AddComponent(new UiButton
            {
                Position = new Vector2(0, i * 50),
                Size = new Vector2(200, 50),
                Clicked = () => _clicks.Add(entry),
            });
        }

        area.ScrollOffset = 50;
        var start = new Vector2(750, 320);
        _world.Host.Queue(new InputFrame { PointerPressed = true, PointerHeld = true, PointerPosition = start });
        _world.Host.Step();
        // Inside a scroll area the press alone must not click, because it may still turn into a
        // drag.
        Assert.Empty(_clicks);

        _world.Host.Queue(new InputFrame { PointerHeld = true, PointerPosition = start + new Vector2(dx, dy) });
        _world.Host.Step();
        // Neither pressed nor held is set, which makes this frame the release.
        _world.Host.Queue(new InputFrame { PointerPosition = start + new Vector2(dx, dy) });
        _world.Host.Step();

        Assert.Equal(chosen ? ["entry1"] : [], _clicks);
        // A drag moves the content with the pointer: 30 upwards takes the offset from 50 to 80. A
        // chosen entry leaves it at 50.
        Assert.Equal(50 - (chosen ? 0 : dy), area.ScrollOffset, 0.01f);
        Assert.DoesNotContain(true, _primaryPresses);
    }

    [Fact]
    public void A_click_let_go_within_one_frame_still_chooses_a_list_entry()
    {
        var list = _world.Stage.CreateObject("list");
        list.AddComponent(new UiScrollArea { Position = new Vector2(700, 300), Size = new Vector2(200, 100) });
        _world.Stage.CreateObject("entry", list).AddComponent(new UiButton { Size = new Vector2(200, 300), Clicked = () => _clicks.Add("entry") });

        _world.Host.PressAt(new Vector2(750, 320));
        // Just one frame runs, so the click cannot depend on a later frame to deliver the release.
        _world.Host.Step();

        Assert.Equal(["entry"], _clicks);
    }

    /// <summary>
    /// Leaves the position unset, because the row assigns it when a frame runs.
    /// </summary>
    private UiImage Child(SceneObject row, string name, float width) =>
        _world.Stage.CreateObject(name, row).AddComponent(new UiImage { Size = new Vector2(width, 40) });
}
