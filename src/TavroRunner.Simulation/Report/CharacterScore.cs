namespace TavroRunner.Simulation.Report;

/// <summary>A character's mean score over its runs, their standard deviation and the mean's standard error, in points.</summary>
internal sealed record CharacterScore(int Character, double Mean, double Spread, int Runs)
{
    public double StandardError => Spread / Math.Sqrt(Math.Max(1, Runs));
}
