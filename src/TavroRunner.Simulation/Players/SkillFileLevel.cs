namespace TavroRunner.Simulation.Players;

/// <summary>
/// One level as a skill file writes it: times in milliseconds, shares from 0 to 1. A level with a base takes
/// that level's values for what it leaves out.
/// </summary>
internal sealed record SkillFileLevel
{
    public required string Name { get; init; }

    /// <summary>A built-in level, or one earlier in the file, whose values this one starts from.</summary>
    public string? Base { get; init; }

    public double? ReactionMedianMs { get; init; }

    public double? ReactionLogSpread { get; init; }

    public double? JitterMs { get; init; }

    public double? LatePressChance { get; init; }

    public double? LatePressMs { get; init; }

    public double? MissChance { get; init; }

    public static SkillFileLevel Of(SkillLevel level) => new()
    {
        Name = level.Name,
        ReactionMedianMs = level.ReactionMedianSeconds * 1000,
        ReactionLogSpread = level.ReactionLogSpread,
        JitterMs = level.JitterSeconds * 1000,
        LatePressChance = level.LatePressChance,
        LatePressMs = level.LatePressSeconds * 1000,
        MissChance = level.MissChance,
    };

    public SkillLevel ToLevel(SkillLevel? from, string source)
    {
        double Value(double? given, double? inherited, string field) =>
            given ?? inherited ?? throw new FormatException($"{source}: level '{Name}' gives no {field} and has no base to take it from.");
        var level = new SkillLevel(
            Name,
            Value(ReactionMedianMs, from?.ReactionMedianSeconds * 1000, "reactionMedianMs") / 1000,
            Value(ReactionLogSpread, from?.ReactionLogSpread, "reactionLogSpread"),
            Value(JitterMs, from?.JitterSeconds * 1000, "jitterMs") / 1000,
            Value(LatePressChance, from?.LatePressChance, "latePressChance"),
            Value(LatePressMs, from?.LatePressSeconds * 1000, "latePressMs") / 1000,
            Value(MissChance, from?.MissChance, "missChance"));
        return level.Problem() is { } problem ? throw new FormatException($"{source}: {problem}.") : level;
    }
}
