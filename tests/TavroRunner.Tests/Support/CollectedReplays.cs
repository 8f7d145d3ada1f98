using TavroRunner.Game.Replays;

namespace TavroRunner.Tests.Support;

/// <summary>A replay keeper that keeps every replay handed in: one at each death, a revived run's longer each time.</summary>
internal sealed class CollectedReplays : IReplayKeeper
{
    private readonly List<(Guid Run, Replay Replay)> _kept = [];

    public IReadOnlyList<Replay> All => [.. _kept.Select(k => k.Replay)];

    /// <summary>Runs that ended, each with the replay of its last death.</summary>
    public int Runs => _kept.Select(k => k.Run).Distinct().Count();

    public void Keep(Guid runId, Replay replay) => _kept.Add((runId, replay));
}
