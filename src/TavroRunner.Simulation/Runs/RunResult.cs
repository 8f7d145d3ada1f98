namespace TavroRunner.Simulation.Runs;

/// <summary>What one simulated run came to.</summary>
/// <param name="Index">The run's place in the simulation.</param>
/// <param name="Character">The character number, 0 to 105.</param>
/// <param name="Skill">The skill level's name.</param>
/// <param name="Seed">The run's seed.</param>
/// <param name="Score">The score at the end, revived stretches included.</param>
/// <param name="Seconds">Game-seconds spent running, revived stretches included.</param>
/// <param name="Coins">Coins picked up.</param>
/// <param name="EndedBy">The obstacle kind (0 to 5, the spawner's template) that ended the run; <see cref="Survived"/> when time ran out first.</param>
/// <param name="Revives">Revive videos watched to their reward.</param>
/// <param name="Replay">The run's replay file (<see cref="Game.Replays.ReplayFormat"/>) in base64: the same run again, to watch or check.</param>
public sealed record RunResult(int Index, int Character, string Skill, int Seed, float Score, double Seconds, int Coins, int EndedBy, int Revives,
    string? Replay = null)
{
    /// <summary><see cref="EndedBy"/> of a run stopped at its time limit.</summary>
    public const int Survived = -1;
}
