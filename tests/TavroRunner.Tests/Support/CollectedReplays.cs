using TavroRunner.Game.Replays;

namespace TavroRunner.Tests.Support;

/// <summary>A replay keeper that keeps every replay handed in, latest per run, in the order the runs first died.</summary>
internal sealed class CollectedReplays : IReplayKeeper
{
    private readonly List<(Guid Run, Replay Replay)> _kept = [];

    public IReadOnlyList<Replay> All => [.. _kept.Select(k => k.Replay)];

    public void Keep(Guid runId, Replay replay)
    {
        var at = _kept.FindIndex(k => k.Run == runId);
        if (at >= 0)
        {
            _kept[at] = (runId, replay);
        }
        else
        {
            _kept.Add((runId, replay));
        }
    }
}
