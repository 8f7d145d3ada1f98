using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Replays;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Tests.Game.Replays;

/// <summary>The line between people's timing and a machine's, set against the simulator's model of people.</summary>
public sealed class PressTimingTests
{
    [Fact]
    public void The_most_practised_model_player_crosses_the_line_about_once_in_millions_of_runs()
    {
        // A press comes after a reaction time of the moment instead of the usual one, and lands on the nearest step.
        var level = SkillLevel.Skilled;
        var player = new HumanPlayer(level, 0, new SeededRandom(11));
        var steps = new SeededRandom(12);
        const int Presses = 200_000;
        var within = 0;
        for (var i = 0; i < Presses; i++)
        {
            if (player.DrawPressDelay() is { } delay
                && Math.Abs(delay - level.ReactionMedianSeconds + HeadlessHost.DefaultFrameSeconds * (steps.Value() - 0.5)) < PressTiming.HumanLineSeconds)
            {
                within++;
            }
        }

        var share = (double)within / Presses;
        Assert.InRange(share, 0.45, 0.65);
        Assert.InRange(Math.Pow(share, PressTiming.MinimumJumps), 1e-8, 1e-6);
    }

    [Theory]
    [InlineData("perfect", true)]
    [InlineData("skilled", false)]
    public void A_simulated_run_is_flagged_only_for_the_model_without_noise(string skill, bool flagged)
    {
        var run = SimulatedRun.Play(new RunRequest(0, 3, SkillLevel.Named(skill)!, 5, ReviveChance: 0, MaxSeconds: 90));
        var jumps = ReplayCheck.Check(Replay.FromBytes(Convert.FromBase64String(run.Replay!))).Jumps;
        Assert.True(jumps.Count >= PressTiming.MinimumJumps, $"{jumps.Count} jumps");
        Assert.Equal(flagged, PressTiming.IsInhuman(jumps));
    }
}
