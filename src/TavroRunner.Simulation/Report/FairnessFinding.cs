namespace TavroRunner.Simulation.Report;

/// <summary>A character that dies on one obstacle kind far more often than on its others, for how often each comes.</summary>
/// <param name="Rate">Deaths on the kind per unit of its spawn share.</param>
/// <param name="OthersRate">The same, averaged over the character's other kinds.</param>
public sealed record FairnessFinding(int Character, string Identifier, int Kind, string ObstacleName, int Deaths, double Rate, double OthersRate)
{
    /// <summary>How many times the others' rate this kind's is; infinite when the others never kill.</summary>
    public double Ratio => OthersRate > 0 ? Rate / OthersRate : double.PositiveInfinity;
}
