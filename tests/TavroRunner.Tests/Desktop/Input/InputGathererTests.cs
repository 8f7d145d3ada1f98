/*
 * Puts input into fake devices, gathers it with an InputGatherer and checks the InputFrame that
 * comes out, in two tests by stepping the real game with it. The fakes queue key, pad and pointer
 * presses until a frame takes them, so each call to Frame uses up what was waiting and the order
 * of calls is part of every test. Full-screen toggling is read from the gatherer after the frame,
 * not from the frame itself. One test exercises KeyChordMatcher alone.
 */
using System.Numerics;
using TavroRunner.Desktop.Input;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Preferences;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Desktop.Input;

public sealed class InputGathererTests
{
    /// <summary>
    /// The test framework creates the class anew for each test, so queued input, stored bindings
    /// and the gatherer's memory of the stick do not carry over.
    /// </summary>
    private readonly FakeInputDevices _devices = new();
    private readonly InMemorySettingsStore _store = new();
    private readonly InputGatherer _gatherer;

    /// <summary>
    /// The gatherer follows the store instead of copying the bindings once, so a test may save new
    /// ones after this and see them in the next frame.
    /// </summary>
    public InputGathererTests() => _gatherer = new InputGatherer(InputBindings.Follow(_store));

    /// <summary>
    /// Gathers one frame and empties the queues as it does so; two calls in one assertion are two
    /// frames. At this window size pointer positions come through unscaled, so (300, 200) stays
    /// (300, 200).
    /// </summary>
    private InputFrame Frame() => _gatherer.Gather(_devices, Letterbox.Fit(1280, 720));

    [Fact]
    public void A_tap_released_before_the_frame_counts_once_for_the_keyboard_and_the_pointer()
    {
        _devices.Tap(KeyCode.Space);
        _devices.PointerPress(new Vector2(300, 200));
        _devices.PointerRelease();

        var tapped = Frame();
        Assert.True(tapped.PrimaryActionPressed);
        Assert.True(tapped.PointerPressed);
        // The press is remembered although the button is already up, while held reports the state
        // at the moment of the frame.
        Assert.False(tapped.PointerHeld);
        Assert.Equal(new Vector2(300, 200), tapped.PointerPosition);

        var next = Frame();
        Assert.False(next.PrimaryActionPressed);
        Assert.False(next.PointerPressed);
    }

    [Fact]
    public void A_click_released_inside_one_frame_makes_the_runner_jump()
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        var mover = game.Runner.GetRequiredComponent<KinematicMover>();
        void Play(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Each step gathers its own frame, so the click reaches the first step and the
                // rest get none.
                game.Stage.Step(1f / 60, Frame());
            }
        }

        // An empty stretch of the ground, away from every button and the character strip.
        _devices.PointerPress(new Vector2(1100, 640));
        _devices.PointerRelease();
        // The first click starts the run. Half a second of frames passes before the height is
        // taken as the ground level to compare with.
        Play(30);
        var ground = game.Runner.Transform.WorldPosition.Y;
        Assert.True(game.Manager.isgameRunning);

        _devices.PointerPress(new Vector2(1100, 640));
        _devices.PointerRelease();
        // Ten frames are a sixth of a second, short enough for the runner still to be in the air.
        Play(10);
        Assert.False(mover.IsGrounded);
        Assert.True(game.Runner.Transform.WorldPosition.Y > ground + 0.3f);
    }

    [Fact]
    public void A_button_lit_by_the_pointer_goes_dark_when_the_pointer_leaves_the_window_but_a_held_press_is_followed()
    {
        using var game = new GameplayHarness(scene: TavroRunner.Game.Scenes.GameScenes.MainMenu);
        var play = game.Stage.Find(nameof(TavroRunner.Game.Frontend.MainMenuController.playBtn))!.GetRequiredComponent<TavroRunner.Engine.UI.UiButton>();
        // Hover is worked out while the stage steps, so the position has to be set before the
        // frame is gathered.
        _devices.PointerPosition = play.CanvasRect.Center;
        game.Stage.Step(1f / 60, Frame());
        Assert.True(play.IsHovered);

        // The position stays on the button, so the hover can end only because the pointer is
        // reported as outside the window.
        _devices.PointerOverWindow = false;
        game.Stage.Step(1f / 60, Frame());
        Assert.False(play.IsHovered);

        // The pointer still counts as outside here, but with the button down its position is
        // passed on, so a drag is not lost at the window's edge.
        _devices.PointerPress(play.CanvasRect.Center);
        Assert.Equal(play.CanvasRect.Center, Frame().PointerPosition);
    }

    /// <summary>
    /// The flags are jump, back, pause and confirm, in that order. South both jumps and confirms.
    /// West does nothing, yet the frame still has to name it as the button pressed.
    /// </summary>
    [Theory]
    [InlineData(PadButton.South, true, false, false, true)]
    [InlineData(PadButton.DpadUp, true, false, false, false)]
    [InlineData(PadButton.East, false, true, false, false)]
    [InlineData(PadButton.Start, false, false, true, false)]
    [InlineData(PadButton.West, false, false, false, false)]
    public void Gamepad_buttons_jump_go_back_pause_and_confirm(PadButton button, bool jump, bool back, bool pause, bool confirm)
    {
        _devices.PadPress(button);
        var frame = Frame();
        Assert.Equal((jump, back, pause, confirm), (frame.PrimaryActionPressed, frame.BackPressed, frame.PausePressed, frame.ConfirmPressed));
        Assert.Equal(button, frame.PadButtonPressed);
    }

    [Fact]
    public void Stored_bindings_replace_space_and_esc_while_up_click_and_esc_for_back_stay()
    {
        // Saved after the gatherer was built, so this also checks that a change of bindings takes
        // effect without a new gatherer.
        new InputBindings(KeyCode.J, PadButton.North, KeyCode.P, PadButton.Select).Save(_store);

        _devices.Tap(KeyCode.Space);
        Assert.False(Frame().PrimaryActionPressed);
        _devices.Tap(KeyCode.J);
        Assert.True(Frame().PrimaryActionPressed);
        _devices.Tap(KeyCode.Up);
        Assert.True(Frame().PrimaryActionPressed);
        _devices.PadPress(PadButton.North);
        Assert.True(Frame().PrimaryActionPressed);

        _devices.Tap(KeyCode.Escape);
        var esc = Frame();
        // By default Esc goes back and pauses at once. With pause moved to P it only goes back.
        Assert.Equal((true, false), (esc.BackPressed, esc.PausePressed));
        _devices.Tap(KeyCode.P);
        Assert.True(Frame().PausePressed);
        _devices.PadPress(PadButton.Select);
        Assert.True(Frame().PausePressed);
        // Nothing was queued since the last frame, so no key is reported; an earlier key must not
        // linger.
        Assert.Equal(KeyCode.None, Frame().KeyPressed);
    }

    [Fact]
    public void A_binding_that_names_no_key_reads_as_the_default()
    {
        // Two of the four bindings hold values outside their enums and the other two were not
        // stored, so all four have to fall back.
        _store.SetInt(InputBindings.JumpKeySetting, 12345);
        _store.SetInt(InputBindings.PauseButtonSetting, -3);
        Assert.Equal(InputBindings.Default, InputBindings.Load(_store));
    }

    [Fact]
    public void Arrows_tab_the_d_pad_and_the_stick_move_focus_one_step_at_a_time()
    {
        _devices.Tap(KeyCode.Right);
        Assert.Equal((1, 0), Moves(Frame()));
        _devices.PadPress(PadButton.DpadDown);
        Assert.Equal((0, 1), Moves(Frame()));

        _devices.LeftStick = new Vector2(-0.9f, 0);
        Assert.Equal((-1, 0), Moves(Frame()));
        // The stick has not moved since the last frame, so holding it over gives no second step.
        Assert.Equal((0, 0), Moves(Frame()));
        // Easing back to half way gives no step either. The next step is asked for after the stick
        // has been to the centre.
        _devices.LeftStick = new Vector2(-0.5f, 0);
        Assert.Equal((0, 0), Moves(Frame()));
        _devices.LeftStick = Vector2.Zero;
        // This frame lets the gatherer see the stick at rest; setting the centre alone would go
        // unnoticed, as the devices are read once per frame.
        Frame();
        _devices.LeftStick = new Vector2(0, -0.7f);
        Assert.Equal((0, -1), Moves(Frame()));

        _devices.Tap(KeyCode.Tab);
        Assert.Equal(1, Frame().FocusCycle);
        // Shift is left down, so the Tab that follows is queued with it and steps backwards.
        _devices.KeyDown(KeyCode.LeftShift);
        _devices.Tap(KeyCode.Tab);
        Assert.Equal(-1, Frame().FocusCycle);
    }

    [Fact]
    public void Enter_confirms_and_alt_enter_or_f11_toggles_full_screen_instead()
    {
        _devices.Tap(KeyCode.Enter);
        Assert.True(Frame().ConfirmPressed);
        Assert.False(_gatherer.FullscreenToggled);

        _devices.KeyDown(KeyCode.LeftAlt);
        _devices.Tap(KeyCode.Enter);
        Assert.False(Frame().ConfirmPressed);
        Assert.True(_gatherer.FullscreenToggled);
        _devices.KeyUp(KeyCode.LeftAlt);

        _devices.Tap(KeyCode.F11);
        Frame();
        Assert.True(_gatherer.FullscreenToggled);
        // The toggle holds for the one frame that took the key. Without a further frame it would
        // still read true.
        Frame();
        Assert.False(_gatherer.FullscreenToggled);
    }

    public static TheoryData<string, KeyCode[], int, bool, bool> ChordsInOneFrame => new()
    {
        // What happened between two frames, in order: a key down (+) or up (-); then the Tab step, confirm, full screen.
        { "a quick shift+tab", [KeyCode.LeftShift, KeyCode.Tab], -1, false, false },
        { "a tab, then shift for the next one", [KeyCode.Tab, KeyCode.LeftShift], 1, false, false },
        { "a quick alt+enter", [KeyCode.LeftAlt, KeyCode.Enter], 0, false, true },
        { "an enter, then alt", [KeyCode.Enter, KeyCode.RightAlt], 0, true, false },
    };

    [Theory]
    [MemberData(nameof(ChordsInOneFrame))]
    public void A_key_counts_the_modifiers_held_when_it_went_down_though_they_are_up_when_the_frame_comes(
        string what, KeyCode[] downInOrder, int tabStep, bool confirm, bool fullscreen)
    {
        // Tab and Enter go up at once, while modifiers stay down until the second loop. For Shift
        // then Tab, Tab is queued with Shift; for Tab then Shift, it is queued with none.
        // Releasing a key twice does no harm, as the fake removes it from a set.
        foreach (var key in downInOrder)
        {
            _devices.KeyDown(key);
            if (key is KeyCode.Tab or KeyCode.Enter)
            {
                _devices.KeyUp(key);
            }
        }

        foreach (var key in downInOrder)
        {
            _devices.KeyUp(key);
        }

        var frame = Frame();
        Assert.True((tabStep, confirm, fullscreen) == (frame.FocusCycle, frame.ConfirmPressed, _gatherer.FullscreenToggled), what);
    }

    [Fact]
    public void The_display_record_of_a_press_gives_its_key_the_modifiers_for_one_look_more_then_goes()
    {
        var matcher = new KeyChordMatcher();
        matcher.Record(new KeyPress(KeyCode.Tab, KeyModifiers.Shift));
        matcher.Record(new KeyPress(KeyCode.Tab, KeyModifiers.None));
        Assert.Null(matcher.Take(KeyCode.Enter));
        // Two records of the same key are handed out oldest first, and each only once. Asking for
        // Enter before has used up neither.
        Assert.Equal(KeyModifiers.Shift, matcher.Take(KeyCode.Tab));
        matcher.EndLook();
        Assert.Equal(KeyModifiers.None, matcher.Take(KeyCode.Tab));
        Assert.Null(matcher.Take(KeyCode.Tab));

        // A press in another window: its record finds no key and is gone two looks on.
        matcher.Record(new KeyPress(KeyCode.Enter, KeyModifiers.Alt));
        matcher.EndLook();
        matcher.EndLook();
        Assert.Null(matcher.Take(KeyCode.Enter));
    }

    [Fact]
    public void Page_keys_page_through_lists_and_go_on_paging_while_held_while_arrows_only_move_focus()
    {
        _devices.KeyDown(KeyCode.PageDown);
        _devices.Repeat(KeyCode.PageDown);
        _devices.Tap(KeyCode.Down);
        var frame = Frame();
        // The press and its repeat make two page steps. Down adds one focus move and no line step.
        Assert.Equal((2, 0, 1), (frame.PageSteps, frame.LineSteps, frame.FocusMoveY));

        _devices.Repeat(KeyCode.PageDown);
        _devices.Repeat(KeyCode.Down);
        // The tuple is evaluated from left to right: the first frame takes the PageDown repeat and
        // ignores the one for Down, and the second finds nothing left, though the key is still
        // down.
        Assert.Equal((1, 0), (Frame().PageSteps, Frame().PageSteps));
    }

    private static (int X, int Y) Moves(InputFrame frame) => (frame.FocusMoveX, frame.FocusMoveY);
}
