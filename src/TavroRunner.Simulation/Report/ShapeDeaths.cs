namespace TavroRunner.Simulation.Report;

/// <summary>
/// The deaths on one obstacle shape, pooled over every character that uses it, against the deaths it would
/// have had if each character's obstacles were all as deadly as each other, for how often each comes.
/// </summary>
/// <param name="Shape">The shape's name, as the catalogue and a rules file write it.</param>
/// <param name="Characters">Characters whose obstacles include the shape.</param>
/// <param name="Deaths">Obstacle contacts on it, revived ones included.</param>
/// <param name="Expected">The contacts it would have had, each character's shared out by spawn share.</param>
/// <param name="Variance">The variance of <paramref name="Deaths"/> had it killed at the expected rate.</param>
public sealed record ShapeDeaths(string Shape, int Characters, int Deaths, double Expected, double Variance)
{
    /// <summary>Deaths over expected deaths: 1 is as deadly as the obstacles beside it.</summary>
    public double Ratio => Expected > 0 ? Deaths / Expected : double.NaN;

    /// <summary>How many standard deviations above its expected deaths it is.</summary>
    public double Z => Variance > 0 ? (Deaths - Expected) / Math.Sqrt(Variance) : 0;
}
