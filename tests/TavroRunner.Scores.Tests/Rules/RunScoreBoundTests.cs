/*
 * Checks RunScoreBound against a simulation of the scoring. Play steps through a run frame by
 * frame and returns its score with the time it took, and the tests compare that score with
 * MaxScore for the same time. One test demands that no listed run exceeds the bound, the other
 * that the bound without tolerance stays close to a real score.
 */
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Rules;

namespace TavroRunner.Scores.Tests.Rules;

public sealed class RunScoreBoundTests
{
    /// <summary>Plays the game's scoring in single precision, as the game does: segments separated by revives,
    /// each starting again at 2.5, the score carried over.</summary>
    private static (float Score, double Seconds) Play(float maxSpeed, double frameSeconds, params double[] segments)
    {
        var score = 0f;
        var seconds = 0.0;
        var dt = (float)frameSeconds;
        foreach (var length in segments)
        {
            var speed = 2.5f;
            for (var t = 0.0; t < length; t += frameSeconds, seconds += frameSeconds)
            {
                // The check precedes the step, so speed can end up to one step above maxSpeed:
                // 0.0025 at 0.1 s frames.
                if (speed <= maxSpeed)
                {
                    speed += 0.025f * dt;
                }
                score += speed * 4 * dt;
            }
        }
        return (score, seconds);
    }

    /// <summary>
    /// Revives only lower a score for the same time. At top speed 5, three 90 s segments give about
    /// 3 x 1305 = 3915, one unbroken 270 s run about 4900.
    /// </summary>
    public static TheoryData<float, double, double[]> HonestRuns => new()
    {
        { 5f, 1 / 60.0, [3] },
        { 5f, 1 / 60.0, [600] },
        { 5f, 1 / 144.0, [90, 90, 90] },
        { 5f, 0.1, [2000] },
        { 8f, 1 / 60.0, [400, 5, 400] },
        { 10f, 1 / 30.0, [3600] },
    };

    [Theory]
    [MemberData(nameof(HonestRuns))]
    public void Every_honest_run_fits_the_bound_of_its_whole_length_revives_included(float maxSpeed, double frameSeconds, double[] segments)
    {
        var (score, seconds) = Play(maxSpeed, frameSeconds, segments);
        var defaults = new ScoresOptions();

        Assert.True(score <= new RunScoreBound(Math.Max(defaults.MaxSpeed, maxSpeed), defaults.ScoreTolerance).MaxScore(seconds),
            $"{score} in {seconds} s is refused");
    }

    [Fact]
    public void Without_headroom_the_bound_is_the_score_of_one_unbroken_run()
    {
        var (score, seconds) = Play(5f, 1 / 60.0, 600);
        var tight = new RunScoreBound(5, 0).MaxScore(seconds);

        // The ramp from 2.5 to 5 takes 100 s and earns about 1500, the other 500 s earn 20 each,
        // so the score is near 11500 and the bound may exceed it by about 0.5% at most.
        Assert.InRange(score, tight * 0.995, tight);
        Assert.InRange(new RunScoreBound(5, 0).MaxScore(0), 0, 10);
    }
}
