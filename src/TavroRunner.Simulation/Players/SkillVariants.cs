namespace TavroRunner.Simulation.Players;

/// <summary>
/// A level with one of its kinds of noise taken away: what the report's sensitivity view plays to show how much
/// each part of the player model moves the result.
/// </summary>
public static class SkillVariants
{
    /// <summary>The change each variant makes, by the suffix of its name.</summary>
    public static IReadOnlyList<(string Suffix, string Change)> Changes { get; } =
    [
        ("no-misses", "never misses a press"),
        ("no-late-presses", "never presses late"),
        ("no-jitter", "no timing jitter"),
        ("steady-reactions", "the same reaction time every press"),
    ];

    /// <summary>One variant of <paramref name="level"/> per kind of noise it has, each with that noise at zero.</summary>
    public static IReadOnlyList<SkillLevel> Of(SkillLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var variants = new List<SkillLevel>();
        void Add(bool has, string suffix, SkillLevel changed)
        {
            if (has)
            {
                variants.Add(changed with { Name = $"{level.Name}/{suffix}", VariantOf = level.Name });
            }
        }

        Add(level.MissChance > 0, "no-misses", level with { MissChance = 0 });
        Add(level.LatePressChance > 0 && level.LatePressSeconds > 0, "no-late-presses", level with { LatePressChance = 0 });
        Add(level.JitterSeconds > 0, "no-jitter", level with { JitterSeconds = 0 });
        Add(level.ReactionLogSpread > 0, "steady-reactions", level with { ReactionLogSpread = 0 });
        return variants;
    }

    /// <summary>What the variant named <paramref name="name"/> changes, in words.</summary>
    public static string Describe(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var suffix = name[(name.LastIndexOf('/') + 1)..];
        return Changes.FirstOrDefault(c => c.Suffix == suffix).Change ?? name;
    }
}
