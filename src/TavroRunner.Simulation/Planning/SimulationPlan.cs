using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Planning;

/// <summary>
/// Every run a simulation plays, in rounds: each round plays every character once at every level, so a
/// simulation stopped early, or one shard of it, still covers the whole roster and every level evenly. Each
/// run's seed comes from the simulation's seed, the level, the character and the round alone, so the same
/// plan plays the same runs however, wherever and in whatever order they are played.
/// </summary>
public sealed class SimulationPlan
{
    public SimulationPlan(SimulationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        var levels = settings.PlayedLevels;
        var runs = new List<RunRequest>(levels.Count * settings.Characters.Count * settings.RunsPerCharacter);
        for (var round = 0; round < settings.RunsPerCharacter; round++)
        {
            foreach (var character in settings.Characters)
            {
                foreach (var skill in levels)
                {
                    var seed = RunSeed(settings.Seed, skill.SeedName, character, round);
                    runs.Add(new RunRequest(runs.Count, character, skill, seed, settings.ReviveChance, settings.MaxSeconds, settings.Rules));
                }
            }
        }

        Runs = runs;
    }

    public SimulationSettings Settings { get; }

    public IReadOnlyList<RunRequest> Runs { get; }

    /// <summary>
    /// The runs of shard <paramref name="shard"/> of <paramref name="shards"/>: every shards-th run of a round,
    /// starting one further on each round, so that each shard meets every character at every level even when a
    /// round's length is a multiple of the shard count, and the shards together play each run once.
    /// </summary>
    public IReadOnlyList<RunRequest> Shard(int shard, int shards)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shards, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(shard);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(shard, shards);
        var round = Math.Max(1, Settings.PlayedLevels.Count * Settings.Characters.Count);
        return [.. Runs.Where(r => ((r.Index % round) + (r.Index / round)) % shards == shard)];
    }

    /// <summary>A well-mixed seed for round <paramref name="round"/> of a character at a level (splitmix64's finaliser).</summary>
    private static int RunSeed(int seed, string skill, int character, int round)
    {
        var z = (ulong)(uint)seed;
        foreach (var c in skill)
        {
            z = Mix(z ^ c);
        }

        z = Mix(Mix(z ^ (ulong)character) ^ (ulong)round);
        return (int)(z ^ (z >> 32));
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
