/*
 * Drives the real gameplay scene one fixed step at a time and checks how the runner jumps, lands,
 * buffers a press, collects a coin and behaves while disabled. Most of the tests begin with
 * Running, which hands over a started run without obstacles and with the runner on the ground. A
 * press is made first and takes effect in the step that follows, so presses and steps must keep
 * their order. The last test keeps the obstacles and lets the autopilot play instead.
 */
using System.Numerics;
using TavroRunner.Engine.Physics;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.World;

public sealed class RunnerTests
{
    /// <summary>
    /// The first press starts the run rather than a jump, and the 30 frames let the runner settle,
    /// so a caller's next press is a jump from the ground. The caller owns the harness and disposes
    /// it.
    /// </summary>
    private static GameplayHarness Running()
    {
        var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.Press();
        game.Host.Frames(30);
        return game;
    }

    [Fact]
    public void A_jump_rises_about_0_917_units_and_lands_after_about_0_612_seconds()
    // The step adds gravity before it moves, so at 60 frames a second the arc tops out about half a frame's
    // rise (0.05) above the continuous 0.917.
    {
        using var game = Running();
        var ground = game.Runner.Transform.WorldPosition.Y;
        game.Host.Press();
        var peak = ground;
        var frames = 0;
        // The mover may still report ground in the first steps of a jump, so landing counts only
        // from the third step. The cap of 120 ends the loop if the runner never comes down.
        do
        {
            game.Host.Step();
            frames++;
            peak = Math.Max(peak, game.Runner.Transform.WorldPosition.Y);
        }
        while (frames < 120 && !(frames > 2 && game.Runner.GetRequiredComponent<KinematicMover>().IsGrounded));

        Assert.InRange(peak - ground, 0.9, 0.98);
        // At 60 steps a second this accepts a landing on step 35 to 39; 0.612 s is about 36.7
        // steps.
        Assert.InRange(frames / 60.0, 0.58, 0.65);
        Assert.Equal(ground, game.Runner.Transform.WorldPosition.Y, 4);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(Player.JumpBufferSteps, true)]
    [InlineData(Player.JumpBufferSteps + 1, false)]
    [InlineData(12, false)]
    public void A_press_a_few_steps_before_landing_jumps_on_landing_and_never_in_the_air(int stepsEarly, bool jumps)
    {
        using var game = Running();
        var mover = game.Runner.GetRequiredComponent<KinematicMover>();
        game.Host.Press();
        var landing = 0;
        do
        {
            game.Host.Step();
            landing++;
        }
        while (!mover.IsGrounded);

        game.Host.Frames(10);

        // The same jump again, with a press on the way down: the runner must come down at the same step.
        for (var step = 1; step <= landing + 1; step++)
        {
            // With a landing at step 37, 4 steps early presses before step 34, and 0 steps early
            // presses before step 38, the first step from the ground.
            if (step == 1 || step == landing + 1 - stepsEarly)
            {
                game.Host.Press();
            }

            game.Host.Step();
            // Airborne before the landing step and grounded on it; the step after is left open,
            // because a buffered jump may already have begun.
            Assert.True(step < landing ? !mover.IsGrounded : step > landing || mover.IsGrounded, $"step {step} of a jump that lands at {landing}");
        }

        // The loop stops one step after landing, when a new jump still has its full speed; a
        // runner that stays down holds -1.
        Assert.Equal(jumps ? Player.JumpSpeed : -1f, game.Player.direction.Y);
    }

    [Fact]
    public void A_press_long_before_landing_is_lost_and_only_the_frame_of_pressing_counts()
    {
        using var game = Running();
        var ground = game.Runner.Transform.WorldPosition.Y;
        game.Host.Press();
        game.Host.Frames(10);
        game.Host.Press();
        // These frames reach step 70. A jump wrongly kept until landing would start near step 38
        // and still be in the air then.
        game.Host.Frames(60);
        Assert.Equal(ground, game.Runner.Transform.WorldPosition.Y, 4);
        Assert.Equal(0, game.Player.direction.Y + 1, 4);
    }

    [Fact]
    public void A_coin_adds_exactly_one_coin_and_is_removed_even_with_sound_off()
    {
        using var game = Running();
        var coin = game.Spawner.coinTemplate!;
        game.Stage.Spawn(coin, game.Runner.Transform.WorldPosition + new Vector2(0, 0.5f));
        game.Host.Frames(2);

        Assert.Equal(1, game.Store.GetInt(GameConstant.Coins));
        Assert.Equal(0, game.Count(GameManager.CoinTag));
        Assert.Empty(game.Audio.Played);
    }

    [Fact]
    public void A_disabled_runner_neither_falls_nor_jumps_and_restarts_from_rest()
    {
        using var game = Running();
        game.Host.Press();
        game.Host.Frames(8);
        // Eight frames in, the runner is still rising, so speed kept through the pause would show
        // when it is enabled again.
        game.Player.Enabled = false;
        var y = game.Runner.Transform.WorldPosition.Y;
        game.Host.Frames(20);
        Assert.Equal(y, game.Runner.Transform.WorldPosition.Y);

        game.Player.Enabled = true;
        Assert.Equal(Vector3.Zero, game.Player.direction);
        game.Host.Frames(60);
        Assert.True(game.Runner.Transform.WorldPosition.Y < y);
    }

    [Fact]
    public void Every_obstacle_of_the_run_can_be_cleared_by_a_jump_pressed_in_time()
    {
        using var game = new GameplayHarness();
        game.Host.Press();
        game.Host.Frames(2);
        var autopilot = new TavroRunner.Game.Automation.Autopilot();
        // 5,400 steps are 90 seconds of play. The autopilot acts before each step so that its
        // press counts in that step.
        for (var i = 0; i < 60 * 90; i++)
        {
            autopilot.Drive(game.Host);
            game.Host.Step();
            Assert.True(game.Manager.isgameRunning, $"The run ended after {i / 60.0:F1} s at speed {game.Manager.gameSpeed:F2}.");
        }
    }
}
