using System.Numerics;
using TavroRunner.Desktop.Input;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Settings;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Desktop.Input;

public sealed class InputGathererTests
{
    private readonly FakeInputDevices _devices = new();
    private readonly InMemorySettingsStore _store = new();
    private readonly InputGatherer _gatherer;

    public InputGathererTests() => _gatherer = new InputGatherer(_store);

    private InputFrame Frame() => _gatherer.Gather(_devices, Letterbox.Fit(1280, 720));

    [Fact]
    public void A_tap_released_before_the_frame_counts_once_for_the_keyboard_and_the_pointer()
    {
        _devices.Tap(KeyCode.Space);
        _devices.PointerPress(new Vector2(300, 200));
        _devices.PointerRelease();

        var tapped = Frame();
        Assert.True(tapped.JumpKeyPressed);
        Assert.True(tapped.PointerPressed);
        Assert.False(tapped.PointerHeld);
        Assert.Equal(new Vector2(300, 200), tapped.PointerPosition);

        var next = Frame();
        Assert.False(next.JumpKeyPressed);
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
                game.Stage.Step(1f / 60, Frame());
            }
        }

        // An empty stretch of the ground, away from every button and the character strip.
        _devices.PointerPress(new Vector2(1100, 640));
        _devices.PointerRelease();
        Play(30);
        var ground = game.Runner.Transform.WorldPosition.Y;
        Assert.True(game.Manager.isgameRunning);

        _devices.PointerPress(new Vector2(1100, 640));
        _devices.PointerRelease();
        Play(10);
        Assert.False(mover.IsGrounded);
        Assert.True(game.Runner.Transform.WorldPosition.Y > ground + 0.3f);
    }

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
        Assert.Equal((jump, back, pause, confirm), (frame.JumpKeyPressed, frame.BackPressed, frame.PausePressed, frame.ConfirmPressed));
        Assert.Equal(button, frame.PadButtonPressed);
    }

    [Fact]
    public void Stored_bindings_replace_space_and_esc_while_up_click_and_esc_for_back_stay()
    {
        new InputBindings(KeyCode.J, PadButton.North, KeyCode.P, PadButton.Select).Save(_store);

        _devices.Tap(KeyCode.Space);
        Assert.False(Frame().JumpKeyPressed);
        _devices.Tap(KeyCode.J);
        Assert.True(Frame().JumpKeyPressed);
        _devices.Tap(KeyCode.Up);
        Assert.True(Frame().JumpKeyPressed);
        _devices.PadPress(PadButton.North);
        Assert.True(Frame().JumpKeyPressed);

        _devices.Tap(KeyCode.Escape);
        var esc = Frame();
        Assert.Equal((true, false), (esc.BackPressed, esc.PausePressed));
        _devices.Tap(KeyCode.P);
        Assert.True(Frame().PausePressed);
        _devices.PadPress(PadButton.Select);
        Assert.True(Frame().PausePressed);
        Assert.Equal(KeyCode.None, Frame().KeyPressed);
    }

    [Fact]
    public void A_binding_that_names_no_key_reads_as_the_default()
    {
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
        Assert.Equal((0, 0), Moves(Frame()));
        _devices.LeftStick = new Vector2(-0.5f, 0);
        Assert.Equal((0, 0), Moves(Frame()));
        _devices.LeftStick = Vector2.Zero;
        Frame();
        _devices.LeftStick = new Vector2(0, -0.7f);
        Assert.Equal((0, -1), Moves(Frame()));

        _devices.Tap(KeyCode.Tab);
        Assert.Equal(1, Frame().FocusCycle);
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
        Frame();
        Assert.False(_gatherer.FullscreenToggled);
    }

    private static (int X, int Y) Moves(InputFrame frame) => (frame.FocusMoveX, frame.FocusMoveY);
}
