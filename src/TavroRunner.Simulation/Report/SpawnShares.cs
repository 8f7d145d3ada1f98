namespace TavroRunner.Simulation.Report;

/// <summary>
/// The share of spawns that each of the six obstacle kinds takes, as the gameplay scene configures its spawner;
/// deaths on a kind are read against how often it comes.
/// </summary>
public sealed record SpawnShares(IReadOnlyList<double> Shares)
{
    public double this[int kind] => Shares[kind];

    public int Count => Shares.Count;
}
