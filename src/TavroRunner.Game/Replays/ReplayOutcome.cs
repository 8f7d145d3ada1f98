namespace TavroRunner.Game.Replays;

/// <summary>
/// Where a recorded run stood at its last step: what a replay must come to again, bit for bit.
/// </summary>
/// <param name="EndStep">The last step of the recording, counted from 1.</param>
/// <param name="Cause">The obstacle kind (0 to 5, the spawner's entry) the runner touched at a <see cref="RunEnding.Death"/>; -1 for none.</param>
/// <param name="Score">The run's score, revives included.</param>
/// <param name="RunSeconds">Seconds of scoring, revives included.</param>
/// <param name="Coins">Coins picked up in the run.</param>
/// <param name="Draws">Numbers the run drew from its random stream.</param>
public sealed record ReplayOutcome(long EndStep, RunEnding Ending, int Cause, double Score, double RunSeconds, int Coins, long Draws)
{
    public const int NoCause = -1;
}
