/*
 * Checks that SeededRandom repeats its stream for an equal seed and that different seeds do not
 * give shifted copies of one stream. DrawsOf supplies the first 1000 values of a seed to both
 * tests.
 */
using TavroRunner.Engine.Platform;

namespace TavroRunner.Tests.Engine.Platform;

public sealed class SeededRandomTests
{
    private const int Draws = 1000;
    private const int RunLength = 8;

    [Fact]
    public void Different_seeds_share_no_run_of_draws_at_any_offset()
    {
        var firstSeenIn = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var seed = 1; seed <= 50; seed++)
        {
            var draws = DrawsOf(seed);
            // Slides a window of 8 draws over the stream, giving 993 runs for each seed.
            for (var offset = 0; offset + RunLength <= Draws; offset++)
            {
                // The round-trip format keeps distinct floats distinct, and the invariant culture
                // keeps a decimal comma from mixing with the separator.
                var run = string.Join(',', draws.Skip(offset).Take(RunLength).Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
                // A run repeated within one seed's own stream is allowed.
                if (firstSeenIn.TryGetValue(run, out var other) && other != seed)
                {
                    Assert.Fail($"Seeds {other} and {seed} share the run {run}.");
                }

                firstSeenIn[run] = seed;
            }
        }
    }

    [Fact]
    public void One_seed_repeats_its_stream_exactly()
    {
        Assert.Equal(DrawsOf(12345), DrawsOf(12345));

        var a = new SeededRandom(-7);
        var b = new SeededRandom(-7);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        }
    }

    private static float[] DrawsOf(int seed)
    {
        var random = new SeededRandom(seed);
        var draws = new float[Draws];
        for (var i = 0; i < Draws; i++)
        {
            draws[i] = random.Value();
        }

        return draws;
    }
}
