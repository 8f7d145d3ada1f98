namespace TavroRunner.Simulation.Players;

/// <summary>
/// How well a simulated person plays. They learn how early to act for an obstacle (their usual reaction time),
/// then each press comes after a reaction time of the moment, drawn log-normal (skewed late, as people's are),
/// with a timing jitter on top; now and then a press is much later than meant, or never comes.
/// </summary>
/// <param name="Name">The level's name on the command line and in the report.</param>
/// <param name="ReactionMedianSeconds">Median reaction time from seeing the cue to pressing, in seconds.</param>
/// <param name="ReactionLogSpread">Standard deviation of the natural log of the reaction time (0: always the median).</param>
/// <param name="JitterSeconds">Standard deviation of a normal timing error added to every press, in seconds.</param>
/// <param name="LatePressChance">Share of presses that come late (a blink, a glance away), from 0 to 1.</param>
/// <param name="LatePressSeconds">The most a late press adds, in seconds; it adds from a third of this to all of it.</param>
/// <param name="MissChance">Share of obstacles the person never presses for, from 0 to 1.</param>
/// <param name="VariantOf">
/// The level this one changes one thing of, for the report's sensitivity view; its runs take that level's
/// seeds, so the two differ by the change alone and not by the luck of the draw.
/// </param>
public sealed record SkillLevel(
    string Name,
    double ReactionMedianSeconds,
    double ReactionLogSpread,
    double JitterSeconds,
    double LatePressChance,
    double LatePressSeconds,
    double MissChance,
    string? VariantOf = null)
{
    /// <summary>Reaction times past this are not a person playing, in seconds.</summary>
    private const double SlowestReactionSeconds = 2;

    /// <summary>New to the game: slow, spread reactions, often late, misses one obstacle in fifty.</summary>
    public static readonly SkillLevel Novice = new("novice", 0.28, 0.30, 0.040, 0.05, 0.30, 0.02);

    /// <summary>A typical player: reactions around 230 ms, a late press in thirty, a miss in a hundred.</summary>
    public static readonly SkillLevel Average = new("average", 0.23, 0.22, 0.025, 0.03, 0.25, 0.01);

    /// <summary>Practised: earlier and tighter reactions, rarely late, a miss in three hundred.</summary>
    public static readonly SkillLevel Skilled = new("skilled", 0.19, 0.12, 0.012, 0.01, 0.20, 0.003);

    /// <summary>No noise at all: presses at the ideal moment. The floor of what the game asks of anyone.</summary>
    public static readonly SkillLevel Perfect = new("perfect", 0.20, 0, 0, 0, 0, 0);

    public static IReadOnlyList<SkillLevel> All { get; } = [Novice, Average, Skilled, Perfect];

    /// <summary>The level of this name (any case), or null.</summary>
    public static SkillLevel? Named(string name) => Named(All, name);

    /// <summary>The level of this name (any case) among <paramref name="levels"/>, or null.</summary>
    public static SkillLevel? Named(IEnumerable<SkillLevel> levels, string name) =>
        levels.FirstOrDefault(level => string.Equals(level.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The name whose seeds this level's runs take.</summary>
    public string SeedName => VariantOf ?? Name;

    /// <summary>What is wrong with this level's values, or null when a person could play like this.</summary>
    public string? Problem()
    {
        static bool Share(double p) => p is >= 0 and <= 1;
        static bool Seconds(double s, double most) => s >= 0 && s <= most;
        return string.IsNullOrWhiteSpace(Name) || Name.Any(c => c is ',' or '"' || char.IsControl(c) || char.IsWhiteSpace(c)) ? $"'{Name}' cannot name a level: use letters, digits, '-' or '/'"
            : !(ReactionMedianSeconds > 0) || ReactionMedianSeconds > SlowestReactionSeconds ? $"{Name}: the median reaction must be above 0 and at most {SlowestReactionSeconds * 1000:0} ms"
            : !Seconds(ReactionLogSpread, 2) ? $"{Name}: the reaction spread must be from 0 to 2"
            : !Seconds(JitterSeconds, SlowestReactionSeconds) ? $"{Name}: the jitter must be from 0 to {SlowestReactionSeconds * 1000:0} ms"
            : !Seconds(LatePressSeconds, SlowestReactionSeconds) ? $"{Name}: a late press may add from 0 to {SlowestReactionSeconds * 1000:0} ms"
            : !Share(LatePressChance) ? $"{Name}: the late-press chance must be from 0 to 1"
            : !Share(MissChance) ? $"{Name}: the miss chance must be from 0 to 1"
            : null;
    }
}
