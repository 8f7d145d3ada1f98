using System.Numerics;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Replays;

/// <summary>
/// The rules a scene may be set to apart from the game's own (a designer's or the simulator's overrides), each
/// under a fixed id: a replay names those that differ, and the replayer sets them again before the run. A new
/// rule that can be set gets the next free id here; an id is never given to another rule.
/// </summary>
public static class RunRules
{
    public const int MaxSpeedId = 1;
    public const int ReviveSecondsId = 2;
    public const int MinSpawnWaitId = 3;
    public const int MaxSpawnWaitId = 4;
    public const int StartSpeedId = 5;
    public const int SpeedGainId = 6;
    public const int ObstaclesPerCoinId = 7;

    /// <summary>The spawn chance of obstacle kind k has the id <c>SpawnChanceId + k</c>.</summary>
    public const int SpawnChanceId = 10;

    /// <summary>The height scale of obstacle kind k's template (how tall it is drawn and hits) has the id <c>ShapeHeightId + k</c>.</summary>
    public const int ShapeHeightId = 20;

    private static readonly Rule[] s_rules =
    [
        new(MaxSpeedId, _ => GameManager.DefaultMaxSpeed, (m, _) => m.maxSpeed, (m, _, v) => m.maxSpeed = (float)v),
        new(ReviveSecondsId, _ => GameManager.DefaultWaitTime, (m, _) => m.waitTime, (m, _, v) => m.waitTime = (int)v),
        new(MinSpawnWaitId, _ => Spawner.DefaultMinSpawnSeconds, (_, s) => s.minSpawnRate, (_, s, v) => s.minSpawnRate = (float)v),
        new(MaxSpawnWaitId, _ => Spawner.DefaultMaxSpawnSeconds, (_, s) => s.maxSpawnRate, (_, s, v) => s.maxSpawnRate = (float)v),
        new(StartSpeedId, _ => GameManager.StartSpeed, (m, _) => m.initialGameSpeed, (m, _, v) => m.initialGameSpeed = (float)v),
        new(SpeedGainId, _ => GameManager.SpeedGainPerSecond, (m, _) => m.gameSpeedIncrease, (m, _, v) => m.gameSpeedIncrease = (float)v),
        new(ObstaclesPerCoinId, _ => Spawner.DefaultObstaclesPerCoin, (_, s) => s.obstaclesPerCoin, (_, s, v) => s.obstaclesPerCoin = (int)v),
        .. PerObstacleKind(kind =>
            new Rule(SpawnChanceId + kind, _ => GameplayScene.SpawnChances[kind], (_, s) => s.objects[kind].spawnChance, (_, s, v) => s.objects[kind].spawnChance = (float)v)),
        .. PerObstacleKind(kind =>
            new Rule(ShapeHeightId + kind, character => PlayerManager.ObstacleScale(character, kind).Y, (_, s) => Template(s, kind).LocalScale.Y,
                (_, s, v) => Template(s, kind).LocalScale = new Vector2(Template(s, kind).LocalScale.X, (float)v))),
    ];

    // Loops rather than queries, here and below: every run records its rules, and a run needs nothing else of the
    // query library.
    private static Rule[] PerObstacleKind(Func<int, Rule> rule)
    {
        var rules = new Rule[GameplayScene.SpawnChances.Count];
        for (var kind = 0; kind < rules.Length; kind++)
        {
            rules[kind] = rule(kind);
        }

        return rules;
    }

    /// <summary>The rules of this scene, dressed for <paramref name="character"/>, that are not the game's own, in id order.</summary>
    public static IReadOnlyList<RuleSetting> Differences(GameManager manager, Spawner spawner, int character)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(spawner);
        var differences = new List<RuleSetting>();
        foreach (var rule in s_rules)
        {
            var value = rule.Get(manager, spawner);
            if (value != rule.Shipped(character))
            {
                differences.Add(new RuleSetting(rule.Id, value));
            }
        }

        return differences;
    }

    /// <summary>Sets each rule to the recorded value, on a scene already dressed for the run's character.</summary>
    /// <exception cref="ReplayFormatException">A rule this game does not have; the message names its id.</exception>
    public static void Apply(IReadOnlyList<RuleSetting> settings, GameManager manager, Spawner spawner)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var setting in settings)
        {
            Find(setting.Id).Set(manager, spawner, setting.Value);
        }
    }

    /// <summary>Refuses settings this game cannot play by, before anything is built for them.</summary>
    /// <exception cref="ReplayFormatException">A rule this game does not have, or a value it cannot take.</exception>
    public static void Check(IReadOnlyList<RuleSetting> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var setting in settings)
        {
            _ = Find(setting.Id);
            if (setting.Value < 0 || setting.Value > float.MaxValue)
            {
                throw new ReplayFormatException($"It sets rule {setting.Id} to {setting.Value}, which no run is played with.");
            }
        }
    }

    private static Engine.Core.Transform Template(Spawner spawner, int kind) => spawner.objects[kind].template.Transform;

    private static Rule Find(int id) => Array.Find(s_rules, r => r.Id == id)
        ?? throw new ReplayFormatException($"It was played with a rule this game does not have (rule {id}).");

    private sealed record Rule(int Id, Func<int, double> Shipped, Func<GameManager, Spawner, double> Get, Action<GameManager, Spawner, double> Set);
}
