/*
 * Checks which powers of ten ReportFigures.ScoreDecades labels for bounds given as base-ten
 * exponents: the expected list runs from the bottom rounded down to the top rounded down, so 1.74
 * to 3.95 gives 1, 2, 3.
 */
using TavroRunner.Simulation.Report;

namespace TavroRunner.Tests.Simulation.Report;

public sealed class ScoreAxisTests
{
    [Theory]
    [InlineData("novices reaching 8,900: 10,000 lay beside the cut runs' label", 1.74, 3.95, new[] { 1, 2, 3 })]
    [InlineData("a top score of exactly 1,000", 2.0, 3.0, new[] { 2, 3 })]
    [InlineData("one decade from 50 up", 1.7, 2.7, new[] { 1, 2 })]
    public void The_score_axis_labels_only_decades_within_the_score_bins(string what, double bottom, double top, int[] decades)
    {
        var labelled = ReportFigures.ScoreDecades(bottom, top);
        Assert.True(decades.SequenceEqual(labelled), $"{what}: {string.Join(", ", labelled)}");
    }
}
