using System.Text.Json.Serialization;
using TavroRunner.Game.Catalogue;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Rules;

namespace TavroRunner.Simulation.Planning;

/// <summary>What a simulation plays: everything that decides its runs, and nothing that only decides how it is played.</summary>
public sealed record SimulationSettings
{
    public const int DefaultRunsPerCharacter = 20;

    public const double DefaultReviveChance = 0.3;

    /// <summary>Game-seconds after which a run is stopped as survived: ten minutes, well past the top speed.</summary>
    public const double DefaultMaxSeconds = 600;

    /// <summary>Runs of each character at each skill level.</summary>
    public int RunsPerCharacter { get; init; } = DefaultRunsPerCharacter;

    /// <summary>Character numbers to play, in report order.</summary>
    public IReadOnlyList<int> Characters { get; init; } = [.. Enumerable.Range(0, CharacterCatalogue.CharacterCount)];

    public IReadOnlyList<SkillLevel> Skills { get; init; } = [SkillLevel.Novice, SkillLevel.Average, SkillLevel.Skilled];

    public int Seed { get; init; } = 1;

    /// <summary>Share of revive offers taken, from 0 to 1.</summary>
    public double ReviveChance { get; init; } = DefaultReviveChance;

    public double MaxSeconds { get; init; } = DefaultMaxSeconds;

    /// <summary>The rules changed from the game's; null plays the game as it ships.</summary>
    public RuleOverrides? Rules { get; init; }

    /// <summary>Also play each level with each of its kinds of noise taken away, for the sensitivity view.</summary>
    public bool Sensitivity { get; init; }

    /// <summary>The levels played: those asked for, then their variants when the sensitivity view is asked for.</summary>
    [JsonIgnore]
    public IReadOnlyList<SkillLevel> PlayedLevels => Sensitivity ? [.. Skills, .. Skills.SelectMany(SkillVariants.Of)] : Skills;
}
