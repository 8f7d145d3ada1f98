using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Physics;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Engine.Hosting;

public sealed class FixedStepLoopTests
{
    /// <summary>How high a jump rises when the display runs at <paramref name="fps"/>, pressed on the first display frame.</summary>
    private static (float Rise, int StepsInTheAir) JumpAt(double fps)
    {
        using var game = new GameplayHarness();
        game.NoObstacles();
        game.Host.Press();
        game.Host.Frames(30);
        var loop = new FixedStepLoop(game.Stage);
        var mover = game.Runner.GetRequiredComponent<KinematicMover>();
        var ground = game.Runner.Transform.WorldPosition.Y;
        var peak = ground;
        var landedAfter = 0;

        // Watched at every step, not every display frame, which at 30 fps would see only every other step.
        loop.Stepping += () =>
        {
            peak = Math.Max(peak, game.Runner.Transform.WorldPosition.Y);
            landedAfter += peak > ground && !mover.IsGrounded ? 1 : 0;
        };
        loop.Advance(1 / fps, new InputFrame { PrimaryActionPressed = true });
        for (var frame = 0; frame < fps; frame++)
        {
            loop.Advance(1 / fps, default);
            Assert.InRange(loop.Blend, 0, 1);
        }

        return (peak - ground, landedAfter);
    }

    [Fact]
    public void A_jump_rises_and_lands_the_same_at_30_60_and_144_frames_a_second()
    {
        var at60 = JumpAt(60);
        Assert.InRange(at60.Rise, 0.9, 0.98);
        Assert.Equal(at60.Rise, JumpAt(30).Rise);
        Assert.Equal(at60.Rise, JumpAt(144).Rise);
        Assert.Equal(at60.StepsInTheAir, JumpAt(30).StepsInTheAir);
        Assert.Equal(at60.StepsInTheAir, JumpAt(144).StepsInTheAir);
    }

    [Fact]
    public void A_hitch_runs_a_bounded_number_of_steps_and_frames_near_a_step_run_exactly_one()
    {
        using var game = new GameplayHarness();
        var loop = new FixedStepLoop(game.Stage);
        Assert.Equal(FixedStepLoop.MaxStepsPerFrame, loop.Advance(2.0, default));

        // A 60 Hz display's frames wobble around the step; each must still run exactly one.
        var wobble = new[] { 0.0166, 0.0168, 0.0165, 0.0169, 0.0167 };
        Assert.All(wobble, seconds => Assert.Equal(1, loop.Advance(seconds, default)));
    }
}
