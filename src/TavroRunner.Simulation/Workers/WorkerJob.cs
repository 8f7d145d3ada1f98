using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>A run as it is sent to a worker process, one JSON line each; the skill level goes by name.</summary>
internal sealed record WorkerJob(int Index, int Character, string Skill, int Seed, double ReviveChance, double MaxSeconds)
{
    public static WorkerJob Of(RunRequest run) => new(run.Index, run.Character, run.Skill.Name, run.Seed, run.ReviveChance, run.MaxSeconds);

    /// <summary>The run to play; throws <see cref="FormatException"/> for a job no level or character fits.</summary>
    public RunRequest ToRequest()
    {
        var skill = SkillLevel.Named(Skill) ?? throw new FormatException($"There is no skill level named '{Skill}'.");
        if (Character is < 0 or >= Game.Catalogue.CharacterCatalogue.CharacterCount)
        {
            throw new FormatException($"There is no character {Character}.");
        }

        return new RunRequest(Index, Character, skill, Seed, ReviveChance, MaxSeconds);
    }
}
