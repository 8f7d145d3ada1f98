using System.Globalization;

namespace TavroRunner.Simulation.Report;

/// <summary>An obstacle shape that kills far more often than it should, for how often it comes, pooled over the characters that use it.</summary>
/// <param name="Shape">The pooled deaths on it.</param>
/// <param name="PValue">The chance of so many deaths or more had it killed no more than the check allows.</param>
public sealed record FairnessFinding(ShapeDeaths Shape, double PValue)
{
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"Unfair: {Shape.Shape} kills {Shape.Ratio:0.00} times as often as it should ({Shape.Deaths:N0} deaths where {Shape.Expected:N0} were expected, over the {Shape.Characters} characters that use it; z = {Shape.Z:0.0}).");
}
