using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Rules;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>A run as it is sent to a worker process, one JSON line each, with the whole player model and rules it plays by.</summary>
internal sealed record WorkerJob(int Index, int Character, SkillLevel Skill, int Seed, double ReviveChance, double MaxSeconds, RuleOverrides? Rules)
{
    public static WorkerJob Of(RunRequest run) => new(run.Index, run.Character, run.Skill, run.Seed, run.ReviveChance, run.MaxSeconds, run.Rules);

    /// <summary>The run to play; throws <see cref="FormatException"/> for a job no level, character or rules fit.</summary>
    public RunRequest ToRequest()
    {
        if (Skill is null)
        {
            throw new FormatException("The job names no skill level.");
        }

        if (Skill.Problem() is { } problem)
        {
            throw new FormatException($"The job's skill level cannot be played: {problem}.");
        }

        if (Character is < 0 or >= Game.Catalogue.CharacterCatalogue.CharacterCount)
        {
            throw new FormatException($"There is no character {Character}.");
        }

        return new RunRequest(Index, Character, Skill, Seed, ReviveChance, MaxSeconds, Rules?.Checked("the job's rules"));
    }
}
