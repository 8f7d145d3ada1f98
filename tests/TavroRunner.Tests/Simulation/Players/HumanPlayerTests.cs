/*
 * Checks the simulated players in two ways. Sample draws many press delays from a HumanPlayer, and
 * Quantile reads the sorted result, so that medians, deciles and misses can be held against the
 * level's own settings. The perfect player is instead put through whole simulated runs, which must
 * reach top speed without a death.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Run;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Tests.Simulation.Players;

public sealed class HumanPlayerTests
{
    private const int Draws = 20_000;

    public static TheoryData<string> NoisyLevels => [SkillLevel.Novice.Name, SkillLevel.Average.Name, SkillLevel.Skilled.Name];

    [Theory]
    [MemberData(nameof(NoisyLevels))]
    public void Press_delays_follow_the_levels_skewed_reaction_times(string name)
    {
        var level = SkillLevel.Named(name)!;
        var delays = Sample(level, out var missed);

        // Misses: a binomial share, within five standard deviations.
        var missSpread = Math.Sqrt(level.MissChance * (1 - level.MissChance) / Draws);
        // For a miss chance of 0.02 the standard deviation is about 0.001, so the share may lie
        // between about 0.015 and 0.025.
        Assert.InRange((double)missed / Draws, level.MissChance - 5 * missSpread, level.MissChance + 5 * missSpread);

        // The log-normal's median and deciles, widened only by the jitter and the few late presses.
        Assert.InRange(Quantile(delays, 0.5), level.ReactionMedianSeconds * 0.97, level.ReactionMedianSeconds * 1.05);
        // Independent spreads add as squares. The jitter is in seconds, so it is divided by the
        // median to match the logarithmic spread.
        var spread = Math.Sqrt(level.ReactionLogSpread * level.ReactionLogSpread + Math.Pow(level.JitterSeconds / level.ReactionMedianSeconds, 2));
        // 1.2816 standard deviations cut off a tenth of a normal distribution on either side. The
        // lower limit allows for the jitter's extra width, the upper one does not.
        Assert.InRange(Quantile(delays, 0.1), level.ReactionMedianSeconds * Math.Exp(-1.2816 * spread) * 0.95, level.ReactionMedianSeconds * Math.Exp(-1.2816 * level.ReactionLogSpread) * 1.03);
        // The wider margin above leaves room for late presses, which push this decile up.
        Assert.InRange(Quantile(delays, 0.9), level.ReactionMedianSeconds * Math.Exp(1.2816 * level.ReactionLogSpread) * 0.97, level.ReactionMedianSeconds * Math.Exp(1.2816 * spread) * 1.08);

        // Skewed late: the mean lies above the median, and the slowest presses reach well past the late-press floor.
        Assert.True(delays.Average() > Quantile(delays, 0.5));
        // Only half the expected number of late presses must pass this mark, as some are short or
        // fall on a quick reaction.
        Assert.True(delays.Count(d => d > level.ReactionMedianSeconds + level.LatePressSeconds / 3) > Draws * level.LatePressChance * 0.5);
    }

    [Fact]
    public void A_skilled_player_reacts_earlier_and_tighter_than_an_average_one()
    {
        var average = Sample(SkillLevel.Average, out _);
        var skilled = Sample(SkillLevel.Skilled, out _);
        Assert.True(Quantile(skilled, 0.5) < Quantile(average, 0.5));
        Assert.True(Quantile(skilled, 0.9) - Quantile(skilled, 0.1) < Quantile(average, 0.9) - Quantile(average, 0.1));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)] // the narrower runner
    [InlineData(4, 3)] // the obstacles with sizes of their own
    [InlineData(57, 4)]
    [InlineData(105, 5)]
    public void A_perfect_player_never_dies_before_top_speed(int character, int seed)
    {
        // The gameplay scene keeps the run controller's ceiling of 5 units per second.
        var secondsToTopSpeed = (5f - GameManager.StartSpeed) / GameManager.SpeedGainPerSecond;
        // Revives are off, so a single death would end the run. The time limit is one second past
        // top speed, and being cut off there is the success expected below.
        var result = SimulatedRun.Play(new RunRequest(0, character, SkillLevel.Perfect, seed, ReviveChance: 0, MaxSeconds: secondsToTopSpeed + 1));
        Assert.Equal((RunOutcome.Cut, RunResult.NoObstacle), (result.Outcome, result.EndedBy));
        Assert.Equal(0, result.Revives);
        Assert.True(result.Coins > 0, "coins ride above every third obstacle and a clean jump collects some");
    }

    private static List<double> Sample(SkillLevel level, out int missed)
    {
        // The fixed seed makes each draw repeat, so the statistical limits above give the same
        // verdict on every run.
        var player = new HumanPlayer(level, reviveChance: 0, new SeededRandom(12345));
        var delays = new List<double>(Draws);
        missed = 0;
        for (var i = 0; i < Draws; i++)
        {
            if (player.DrawPressDelay() is { } delay)
            {
                delays.Add(delay);
            }
            else
            {
                missed++;
            }
        }

        // Quantile picks by position and relies on this order.
        delays.Sort();
        return delays;
    }

    /// <summary>
    /// Rounds the position down without interpolating: of 20,000 values, share 0.9 takes index
    /// 17,999. The list must be sorted and not empty.
    /// </summary>
    private static double Quantile(List<double> sorted, double share) => sorted[(int)(share * (sorted.Count - 1))];
}
