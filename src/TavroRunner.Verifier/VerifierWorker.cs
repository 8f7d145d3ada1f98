using TavroRunner.Scores.Storage;

namespace TavroRunner.Verifier;

/// <summary>
/// One verifier's loop: claim the oldest pending runs, play each again, record each verdict, until stopped. Stopped,
/// it finishes the run in hand and hands the rest of its claim back; killed, its leases run out and another
/// verifier takes them.
/// </summary>
internal sealed class VerifierWorker(VerificationQueue queue, RunVerifier verifier, VerifierOptions options, string name, ILogger log)
{
    /// <summary>Runs verified or refused by this worker so far.</summary>
    public int Done { get; private set; }

    public async Task RunAsync(CancellationToken stop)
    {
        var lease = TimeSpan.FromSeconds(options.LeaseSeconds);
        while (!stop.IsCancellationRequested)
        {
            IReadOnlyList<ClaimedRun> batch;
            try
            {
                batch = await queue.ClaimAsync(name, options.BatchSize, lease, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }

            if (batch.Count == 0)
            {
                if (options.ExitWhenIdle)
                {
                    break;
                }

                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(options.IdleSeconds), stop);
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                continue;
            }

            foreach (var run in batch)
            {
                if (stop.IsCancellationRequested)
                {
                    break;
                }

                await VerifyOneAsync(run);
            }
        }

        await queue.ReleaseAsync(name, CancellationToken.None);
    }

    private async Task VerifyOneAsync(ClaimedRun run)
    {
        Verdict verdict;
        try
        {
            verdict = verifier.Verify(run);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or IndexOutOfRangeException)
        {
            // A fault of the game's, not the run's: the lease runs out and the run is tried again, a few times at most.
            VerifierLog.Failed(log, run.RunId, e.GetType().Name, e.Message);
            return;
        }

        if (!await queue.RecordAsync(name, run, verdict, CancellationToken.None))
        {
            VerifierLog.LeaseLost(log, run.RunId);
            return;
        }

        Done++;
        if (verdict.Verified)
        {
            VerifierLog.Verified(log, run.RunId, run.PlayerId, run.Board, run.Score, verdict.Flags.Count == 0 ? "none" : string.Join(",", verdict.Flags.Select(f => f.Flag)));
        }
        else
        {
            VerifierLog.Refused(log, run.RunId, run.PlayerId, run.Board, run.Score, verdict.Refusal!, verdict.Detail!);
        }
    }
}
