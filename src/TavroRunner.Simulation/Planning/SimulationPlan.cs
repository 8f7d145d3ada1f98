using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Planning;

/// <summary>
/// Every run a simulation plays, in report order: skill level by skill level, character by character, run by
/// run. Each run's seed comes from the simulation's seed and the run's place alone, so the same plan plays the
/// same runs however they are shared out.
/// </summary>
public sealed class SimulationPlan
{
    public SimulationPlan(SimulationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        var runs = new List<RunRequest>(settings.Skills.Count * settings.Characters.Count * settings.RunsPerCharacter);
        foreach (var skill in settings.Skills)
        {
            foreach (var character in settings.Characters)
            {
                for (var k = 0; k < settings.RunsPerCharacter; k++)
                {
                    var seed = RunSeed(settings.Seed, skill.Name, character, k);
                    runs.Add(new RunRequest(runs.Count, character, skill, seed, settings.ReviveChance, settings.MaxSeconds));
                }
            }
        }

        Runs = runs;
    }

    public SimulationSettings Settings { get; }

    public IReadOnlyList<RunRequest> Runs { get; }

    /// <summary>A well-mixed seed for run <paramref name="k"/> of a character at a level (splitmix64's finaliser).</summary>
    private static int RunSeed(int seed, string skill, int character, int k)
    {
        var z = (ulong)(uint)seed;
        foreach (var c in skill)
        {
            z = Mix(z ^ c);
        }

        z = Mix(Mix(z ^ (ulong)character) ^ (ulong)k);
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
