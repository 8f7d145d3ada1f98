using System.Globalization;

namespace TavroRunner.Scores.Storage;

/// <summary>
/// The pending runs as verifier processes share them. A claim leases the oldest pending runs to one verifier until
/// a time; on PostgreSQL it skips rows another verifier is claiming (FOR UPDATE SKIP LOCKED), so any number of
/// verifiers on any number of machines take distinct runs; on SQLite the claim is one write transaction, for the one
/// verifier beside the one server. A verifier that dies leaves its runs pending, and they are claimed again once
/// the lease has run out. The verdict is recorded in one transaction, and only by the verifier still holding the
/// lease: the run's state, its fingerprint, its flags and, for a verified run, the player's best.
/// </summary>
internal sealed class VerificationQueue(ScoreDatabase database, BestsRebuild bests, TimeProvider clock)
{
    /// <summary>The queue outside the server's services (a verifier process, a tool): the bests it raises follow
    /// <paramref name="options"/>' boards, and wait in the rank index's outbox for the servers to take.</summary>
    public static VerificationQueue Standalone(ScoreDatabase database, Hosting.ScoresOptions options) =>
        new(database, new BestsRebuild(database, options, new Rules.WeekSchedule(options.WeekStartsOn, options.WeekStartsAt)), TimeProvider.System);

    /// <summary>Leases up to <paramref name="count"/> of the oldest pending runs to <paramref name="owner"/>.</summary>
    public async Task<IReadOnlyList<ClaimedRun>> ClaimAsync(string owner, int count, TimeSpan lease, CancellationToken cancel)
    {
        var now = Now();
        var skipLocked = database.Kind == DatabaseKind.Postgres ? " FOR UPDATE SKIP LOCKED" : "";
        await using var write = await database.BeginWriteAsync(cancel);
        await using var claim = write.Command($"""
            UPDATE runs SET lease_owner = @owner, lease_until = @until, attempts = attempts + 1
            WHERE id IN (SELECT id FROM runs WHERE state = 'pending' AND lease_until < @now AND removed_at IS NULL
                ORDER BY submitted_at, id LIMIT @count{skipLocked})
            RETURNING id, player_id, board, score, run_seconds, character_no, submitted_at, attempts
            """);
        var claimed = new List<(string Id, string Player, string Board, long Score, double Seconds, int Character, long At, int Attempts)>();
        await using (var reader = await claim.With("owner", owner).With("until", now + (long)lease.TotalMicroseconds).With("now", now).With("count", count)
            .ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                claimed.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetDouble(4), reader.GetInt32(5),
                    reader.GetInt64(6), reader.GetInt32(7)));
            }
        }

        var runs = new List<ClaimedRun>(claimed.Count);
        foreach (var run in claimed.OrderBy(r => r.At).ThenBy(r => r.Id, StringComparer.Ordinal))
        {
            await using var replay = write.Command("SELECT replay FROM run_replays WHERE run_id = @run");
            var bytes = await replay.With("run", run.Id).ExecuteScalarAsync(cancel) as byte[] ?? [];
            runs.Add(new ClaimedRun(run.Id, run.Player, run.Board, run.Score, run.Seconds, run.Character, run.At, run.Attempts, bytes));
        }

        await write.CommitAsync(cancel);
        return runs;
    }

    /// <summary>
    /// Records the verdict on <paramref name="run"/>; false (and nothing written) when <paramref name="owner"/> no
    /// longer holds its lease, because it ran out and another verifier took the run. A verified run whose fingerprint
    /// another player's run has already is refused as a copy.
    /// </summary>
    public async Task<bool> RecordAsync(string owner, ClaimedRun run, Verdict verdict, CancellationToken cancel)
    {
        var now = Now();
        await using var write = await database.BeginWriteAsync(cancel);
        if (verdict is { Verified: true, Fingerprint: { } fingerprint })
        {
            await write.Command("INSERT INTO run_fingerprints (fingerprint, run_id, player_id) VALUES (@print, @run, @player) ON CONFLICT (fingerprint) DO NOTHING")
                .With("print", fingerprint).With("run", run.RunId).With("player", run.PlayerId).ExecuteNonQueryAsync(cancel);
            await using var first = write.Command("SELECT player_id, run_id FROM run_fingerprints WHERE fingerprint = @print");
            await using var reader = await first.With("print", fingerprint).ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            if (reader.GetString(0) != run.PlayerId)
            {
                verdict = Verdict.Refused(RunRefusals.Copied, $"The same run was sent before by another player (run {reader.GetString(1)}).", verdict.Flags);
            }
        }

        var state = verdict.Verified ? RunState.Verified : RunState.Refused;
        var changed = await write.Command("""
            UPDATE runs SET state = @state, refusal = @refusal, refusal_detail = @detail, verified_at = @at, lease_owner = NULL, lease_until = 0
            WHERE id = @run AND state = 'pending' AND lease_owner = @owner
            """).With("state", state).With("refusal", (object?)verdict.Refusal ?? DBNull.Value).With("detail", (object?)verdict.Detail ?? DBNull.Value)
            .With("at", now).With("run", run.RunId).With("owner", owner).ExecuteNonQueryAsync(cancel);
        if (changed == 0)
        {
            return false;
        }

        await write.Command("""
            INSERT INTO verdict_counts (verifier, outcome, verdicts) VALUES (@owner, @outcome, 1)
            ON CONFLICT (verifier, outcome) DO UPDATE SET verdicts = verdict_counts.verdicts + 1
            """).With("owner", owner).With("outcome", verdict.Refusal ?? RunState.Verified).ExecuteNonQueryAsync(cancel);

        foreach (var flag in verdict.Flags)
        {
            await write.Command("INSERT INTO run_flags (run_id, flag, detail, flagged_at) VALUES (@run, @flag, @detail, @at) ON CONFLICT DO NOTHING")
                .With("run", run.RunId).With("flag", flag.Flag).With("detail", flag.Detail).With("at", now).ExecuteNonQueryAsync(cancel);
        }

        if (verdict.Verified)
        {
            await bests.RaiseAsync(write, run.PlayerId, run.Board, run.Score, run.SubmittedAt, run.RunId, now, cancel);
        }

        await write.CommitAsync(cancel);
        return true;
    }

    /// <summary>Hands back the runs <paramref name="owner"/> holds and has not finished (a verifier that stops).</summary>
    public async Task ReleaseAsync(string owner, CancellationToken cancel)
    {
        await using var write = await database.BeginWriteAsync(cancel);
        await write.Command("UPDATE runs SET lease_owner = NULL, lease_until = 0 WHERE lease_owner = @owner AND state = 'pending'")
            .With("owner", owner).ExecuteNonQueryAsync(cancel);
        await write.CommitAsync(cancel);
    }

    /// <summary>Runs waiting for a verifier, and when the oldest of them came in (null when none waits).</summary>
    public async Task<(long Pending, DateTimeOffset? Oldest)> DepthAsync(CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("SELECT COUNT(*), MIN(submitted_at) FROM runs WHERE state = 'pending' AND removed_at IS NULL");
        await using var reader = await command.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return (reader.GetInt64(0), reader.IsDBNull(1) ? null : UnixMicroseconds.ToTime(reader.GetInt64(1)));
    }

    /// <summary>Verdicts given so far by every verifier, by outcome: "verified", or the refusal's code.</summary>
    public async Task<Dictionary<string, long>> VerdictsAsync(CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("SELECT outcome, SUM(verdicts) FROM verdict_counts GROUP BY outcome");
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var verdicts = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await reader.ReadAsync(cancel))
        {
            verdicts[reader.GetString(0)] = Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture);
        }
        return verdicts;
    }

    private long Now() => UnixMicroseconds.From(clock.GetUtcNow());
}
