namespace TavroRunner.Game.Replays;

/// <summary>
/// The wall clock of a replay's stage, standing still: what its stand-ins date (a score on the replay's own board,
/// kept in memory) lasts no longer than the replay, and nothing in a run reads the time.
/// </summary>
internal sealed class StillClock : TimeProvider
{
    private static readonly DateTimeOffset s_moment = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => s_moment;
}
