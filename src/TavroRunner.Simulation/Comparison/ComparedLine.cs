namespace TavroRunner.Simulation.Comparison;

/// <summary>One measure of two reports side by side, with the p-value of a test that they are one.</summary>
internal sealed record ComparedLine(string Section, string Measure, string A, string B, string Test, double P)
{
    /// <summary>Set once every line's p-value is known: Holm's correction over the whole page.</summary>
    public bool MoreThanChance { get; set; }
}
