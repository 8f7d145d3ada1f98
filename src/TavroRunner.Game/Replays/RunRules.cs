using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Replays;

/// <summary>
/// The rules a scene may be configured with apart from the game's own (a designer's or the simulator's overrides),
/// each under a fixed id: a replay names those that differ, and the replayer sets them again before the run.
/// A new configurable rule gets the next free id here; an id is never given to another rule.
/// </summary>
public static class RunRules
{
    public const int MaxSpeedId = 1;
    public const int ReviveSecondsId = 2;
    public const int MinSpawnWaitId = 3;
    public const int MaxSpawnWaitId = 4;

    /// <summary>The spawn chance of obstacle kind k has the id <c>SpawnChanceId + k</c>.</summary>
    public const int SpawnChanceId = 10;

    private static readonly Rule[] s_rules =
    [
        new(MaxSpeedId, GameManager.DefaultMaxSpeed, (m, _) => m.maxSpeed, (m, _, v) => m.maxSpeed = (float)v),
        new(ReviveSecondsId, GameManager.DefaultWaitTime, (m, _) => m.waitTime, (m, _, v) => m.waitTime = (int)v),
        new(MinSpawnWaitId, Spawner.DefaultMinSpawnRate, (_, s) => s.minSpawnRate, (_, s, v) => s.minSpawnRate = (float)v),
        new(MaxSpawnWaitId, Spawner.DefaultMaxSpawnRate, (_, s) => s.maxSpawnRate, (_, s, v) => s.maxSpawnRate = (float)v),
        .. GameplayScene.SpawnChances.Select((chance, kind) =>
            new Rule(SpawnChanceId + kind, chance, (_, s) => s.objects[kind].spawnChance, (_, s, v) => s.objects[kind].spawnChance = (float)v)),
    ];

    /// <summary>The rules of this scene that are not the game's own, in id order.</summary>
    public static IReadOnlyList<RuleSetting> Differences(GameManager manager, Spawner spawner)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(spawner);
        return [.. s_rules.Select(r => new RuleSetting(r.Id, r.Get(manager, spawner))).Where(s => s.Value != Shipped(s.Id))];
    }

    /// <summary>Sets each rule to the recorded value.</summary>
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

    private static double Shipped(int id) => Find(id).Shipped;

    private static Rule Find(int id) => Array.Find(s_rules, r => r.Id == id)
        ?? throw new ReplayFormatException($"It was played with a rule this game does not have (rule {id}).");

    private sealed record Rule(int Id, double Shipped, Func<GameManager, Spawner, double> Get, Action<GameManager, Spawner, double> Set);
}
