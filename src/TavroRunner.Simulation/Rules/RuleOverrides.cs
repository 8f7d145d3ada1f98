using System.Globalization;
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;
using TavroRunner.Simulation.Files;

namespace TavroRunner.Simulation.Rules;

/// <summary>
/// The rules a designer tunes, changed from what the game ships, for a simulation to try before the game is
/// changed: spawn weights and waits, the speed ramp, coin spacing, and the height of an obstacle shape. A value
/// left out keeps the game's own.
/// </summary>
public sealed record RuleOverrides
{
    /// <summary>Shape heights above this are no longer an obstacle a runner could jump.</summary>
    private const double MaxShapeScale = 10;

    /// <summary>Each spawner entry's share of the unit interval of spawn rolls, entries 0 to 5; under 1 in all leaves attempts empty.</summary>
    public IReadOnlyList<double>? SpawnChances { get; init; }

    /// <summary>Shortest wait between two spawn attempts, in game seconds.</summary>
    public double? MinSpawnSeconds { get; init; }

    /// <summary>Longest wait between two spawn attempts, in game seconds.</summary>
    public double? MaxSpawnSeconds { get; init; }

    /// <summary>World speed a run (and a revived run) starts at, in world units per second.</summary>
    public double? StartSpeed { get; init; }

    /// <summary>Speed gained per second of running, in world units per second squared.</summary>
    public double? SpeedGainPerSecond { get; init; }

    /// <summary>The speed the ramp stops at, in world units per second.</summary>
    public double? MaxSpeed { get; init; }

    /// <summary>Every this many obstacles come with a coin.</summary>
    public int? ObstaclesPerCoin { get; init; }

    /// <summary>Obstacle shapes by name, each drawn this many times as tall as the game draws it.</summary>
    public IReadOnlyDictionary<string, double>? ShapeHeights { get; init; }

    public bool IsEmpty => Describe().Count == 0;

    /// <summary>Reads and checks a rules file; a mistake is a <see cref="FormatException"/> naming it.</summary>
    public static RuleOverrides Read(string path) => DesignerFile.Read<RuleOverrides>(path).Checked(path);

    /// <summary>This, or a <see cref="FormatException"/> that names the first value the game cannot run with.</summary>
    public RuleOverrides Checked(string source)
    {
        string? problem = null;
        if (SpawnChances is { } chances)
        {
            problem = chances.Count != CharacterCatalogue.ObstacleKinds ? $"spawnChances needs {CharacterCatalogue.ObstacleKinds} shares, one per spawner entry, not {chances.Count}"
                : chances.Any(c => !(c >= 0) || double.IsInfinity(c)) ? "spawnChances must each be 0 or more"
                : chances.Sum() > 1 + 1e-9 ? $"spawnChances add up to {chances.Sum().ToString("0.###", CultureInfo.InvariantCulture)}, more than 1, so the last entries would never come"
                : null;
        }

        problem ??= Positive(MinSpawnSeconds, "minSpawnSeconds") ?? Positive(MaxSpawnSeconds, "maxSpawnSeconds")
            ?? Positive(StartSpeed, "startSpeed") ?? Positive(MaxSpeed, "maxSpeed");
        problem ??= (MinSpawnSeconds ?? Spawner.DefaultMinSpawnSeconds) > (MaxSpawnSeconds ?? Spawner.DefaultMaxSpawnSeconds) ? "minSpawnSeconds is above maxSpawnSeconds" : null;
        problem ??= SpeedGainPerSecond is { } gain && (!(gain >= 0) || double.IsInfinity(gain)) ? "speedGainPerSecond must be 0 or more" : null;
        problem ??= ObstaclesPerCoin is < 1 ? "obstaclesPerCoin must be 1 or more" : null;
        foreach (var (name, scale) in ShapeHeights ?? new Dictionary<string, double>())
        {
            problem ??= !Enum.TryParse<ObstacleKind>(name, ignoreCase: false, out _) ? $"shapeHeights: there is no obstacle shape '{name}'; the shapes are {string.Join(", ", Enum.GetNames<ObstacleKind>())}"
                : !(scale > 0) || scale > MaxShapeScale ? $"shapeHeights: {name} must be above 0 and at most {MaxShapeScale}, not {scale.ToString(CultureInfo.InvariantCulture)}"
                : null;
        }

        return problem is null ? this : throw new FormatException($"{source}: {problem}.");
    }

    /// <summary>The changes in words, one line each, for the report; empty when the game's rules stand.</summary>
    public IReadOnlyList<string> Describe()
    {
        var lines = new List<string>();
        if (SpawnChances is { } chances)
        {
            lines.Add($"spawn chances of entries 0 to 5: {string.Join(", ", chances.Select(Number))}");
        }

        if (MinSpawnSeconds is not null || MaxSpawnSeconds is not null)
        {
            lines.Add($"wait between spawn attempts: {Number(MinSpawnSeconds ?? Spawner.DefaultMinSpawnSeconds)} to {Number(MaxSpawnSeconds ?? Spawner.DefaultMaxSpawnSeconds)} s");
        }

        Add(lines, StartSpeed, "start speed", "units/s");
        Add(lines, SpeedGainPerSecond, "speed gain", "units/s per second");
        Add(lines, MaxSpeed, "top speed", "units/s");
        if (ObstaclesPerCoin is { } every)
        {
            lines.Add($"a coin with every {every.ToString(CultureInfo.InvariantCulture)} obstacles");
        }

        foreach (var (name, scale) in (ShapeHeights ?? new Dictionary<string, double>()).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            lines.Add($"{name} drawn {Number(scale)} times as tall");
        }

        return lines;
    }

    /// <summary>
    /// Changes the loaded gameplay scene of <paramref name="stage"/>, once it has started and the roster has
    /// dressed the obstacles for <paramref name="character"/>, and before the run begins.
    /// </summary>
    public void ApplyTo(Stage stage, int character)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var spawner = stage.FindComponent<Spawner>() ?? throw new InvalidOperationException("The gameplay scene has no spawner.");
        if (SpawnChances is { } chances)
        {
            for (var i = 0; i < chances.Count; i++)
            {
                spawner.objects[i].spawnChance = (float)chances[i];
            }
        }

        spawner.minSpawnRate = (float)(MinSpawnSeconds ?? spawner.minSpawnRate);
        spawner.maxSpawnRate = (float)(MaxSpawnSeconds ?? spawner.maxSpawnRate);
        spawner.obstaclesPerCoin = ObstaclesPerCoin ?? spawner.obstaclesPerCoin;
        if (ShapeHeights is { Count: > 0 } heights)
        {
            var shapes = CharacterCatalogue.Shipped.ArtOf(character).Theme.Obstacles;
            for (var i = 0; i < CharacterCatalogue.ObstacleKinds; i++)
            {
                if (heights.TryGetValue(shapes[i].ToString(), out var scale))
                {
                    // The volume is fitted to the sprite in the template's own space, so scaling the template
                    // makes the obstacle look and hit taller alike; it stands on its base, which stays put.
                    var template = spawner.objects[i].template.Transform;
                    template.LocalScale *= new Vector2(1, (float)scale);
                }
            }
        }

        if (GameManager.Instance is { } manager)
        {
            manager.initialGameSpeed = (float)(StartSpeed ?? manager.initialGameSpeed);
            manager.gameSpeedIncrease = (float)(SpeedGainPerSecond ?? manager.gameSpeedIncrease);
            manager.maxSpeed = (float)(MaxSpeed ?? manager.maxSpeed);
        }
    }

    private static string? Positive(double? value, string name) =>
        value is { } v && (!(v > 0) || double.IsInfinity(v)) ? $"{name} must be above 0" : null;

    private static void Add(List<string> lines, double? value, string what, string unit)
    {
        if (value is { } v)
        {
            lines.Add($"{what} {Number(v)} {unit}");
        }
    }

    private static string Number(double value) => value.ToString("0.####", CultureInfo.InvariantCulture);
}
