using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Api;

/// <summary>Keeps refused scores where an operator sees them: in the log (with a running total), as a metric by
/// reason, and in the database for the dashboard's list of refused runs.</summary>
internal sealed class RefusedScores(ILogger<RefusedScores> log, ScoresMetrics metrics, ScoreDatabase database, TimeProvider clock)
{
    private long _total;

    public long Total => Interlocked.Read(ref _total);

    public async Task RecordAsync(string playerId, string board, SubmitRequest run, RunRefusal refusal, CancellationToken cancel)
    {
        var total = Interlocked.Increment(ref _total);
        metrics.Refused(refusal.Code);
        ScoresLog.Refused(log, run.Score, run.RunSeconds, playerId, refusal.Detail, total);
        await using var write = await database.BeginWriteAsync(cancel);
        await write.Command("""
            INSERT INTO refused_runs (id, player_id, board, client_run_id, score, run_seconds, character_no, code, reason, refused_at)
            VALUES (@id, @player, @board, @run, @score, @seconds, @character, @code, @reason, @at)
            """).With("id", Guid.NewGuid().ToString("N")).With("player", playerId).With("board", board).With("run", run.ClientRunId)
            // A score that is not even finite is kept as the largest number the column holds, never as a fault.
            .With("score", double.IsFinite(run.Score) ? run.Score : double.MaxValue).With("seconds", run.RunSeconds)
            .With("character", run.Character).With("code", refusal.Code).With("reason", refusal.Detail).With("at", UnixMicroseconds.From(clock.GetUtcNow()))
            .ExecuteNonQueryAsync(cancel);
        await write.CommitAsync(cancel);
    }
}
