namespace TavroRunner.Simulation.Report;

/// <summary>Whether a level's characters differ at all, by a rank test, and the plan that would tell them apart.</summary>
/// <param name="H">The Kruskal–Wallis statistic over the characters' scores.</param>
/// <param name="P">Its p-value: the chance of so much difference between characters that are all alike.</param>
/// <param name="Runs">Runs per character the test had (the smallest count).</param>
/// <param name="TrueSpread">The standard deviation of the characters' true mean scores beyond chance, in points; 0 when they spread no more than chance gives.</param>
/// <param name="RunsNeeded">Runs per character that would tell characters this far apart with 80% power; null when none would.</param>
/// <param name="SmallestSpread">The spread of true means, in points, that the plan's runs would tell apart with 80% power.</param>
internal sealed record CharacterVerdict(string Skill, int Characters, double H, int DegreesOfFreedom, double P, int Runs, double TrueSpread, int? RunsNeeded, double SmallestSpread)
{
    public const double Alpha = 0.05;

    public bool Distinguishable => P < Alpha;
}
