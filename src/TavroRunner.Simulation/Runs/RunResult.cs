using System.Text.Json.Serialization;

namespace TavroRunner.Simulation.Runs;

/// <summary>What one simulated run came to.</summary>
/// <param name="Index">The run's place in the simulation.</param>
/// <param name="Character">The character number, 0 to 105.</param>
/// <param name="Skill">The skill level's name.</param>
/// <param name="Seed">The run's seed.</param>
/// <param name="Outcome">Died, cut at the time limit, or failed to play.</param>
/// <param name="Score">The score at the end, revived stretches included, as the game sums it.</param>
/// <param name="Frames">Frames spent running (at <see cref="FramesPerSecond"/>), revived stretches included.</param>
/// <param name="Coins">Coins picked up.</param>
/// <param name="EndedBy">The spawner entry (0 to 5) whose obstacle ended the run; <see cref="NoObstacle"/> when none did.</param>
/// <param name="Revives">Revive videos watched to their reward.</param>
/// <param name="Deaths">Every obstacle contact, the revived ones first and the one that ended the run last.</param>
/// <param name="Failure">Why a failed run could not be played; null otherwise.</param>
/// <param name="Replay">The run's replay file (<see cref="Game.Replays.ReplayFormat"/>) in base64: the same run again, to watch or check.</param>
public sealed record RunResult(
    int Index,
    int Character,
    string Skill,
    int Seed,
    RunOutcome Outcome,
    double Score,
    int Frames,
    int Coins,
    int EndedBy,
    int Revives,
    IReadOnlyList<Death> Deaths,
    string? Failure = null,
    string? Replay = null)
{
    /// <summary><see cref="EndedBy"/> of a run no obstacle ended.</summary>
    public const int NoObstacle = -1;

    /// <summary>The game's fixed steps in a game second, headless.</summary>
    public const double FramesPerSecond = 60;

    [JsonIgnore]
    public double Seconds => Frames / FramesPerSecond;

    /// <summary>The record of a run that could not be played, naming what it was meant to be.</summary>
    public static RunResult Unplayed(RunRequest run, string failure)
    {
        ArgumentNullException.ThrowIfNull(run);
        return new(run.Index, run.Character, run.Skill.Name, run.Seed, RunOutcome.Failed, 0, 0, 0, NoObstacle, 0, [], failure);
    }

    public bool Equals(RunResult? other) =>
        other is not null
        && (Index, Character, Skill, Seed, Outcome, Score, Frames, Coins, EndedBy, Revives, Failure, Replay)
            == (other.Index, other.Character, other.Skill, other.Seed, other.Outcome, other.Score, other.Frames, other.Coins, other.EndedBy, other.Revives, other.Failure, other.Replay)
        && Deaths.SequenceEqual(other.Deaths);

    public override int GetHashCode() => HashCode.Combine(Index, Seed, Score, Frames);
}
