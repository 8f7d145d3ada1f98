using System.Globalization;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;

namespace TavroRunner.Game.Sdks;

/// <summary>
/// The one thread that empties an outbox on disk towards the game's server: it sends while there is something to
/// send, sleeps until woken when there is nothing, and when the server is away (or asks the game to wait) waits 2
/// seconds, then twice as long each time, up to five minutes, or as long as the server asked. The log says what
/// keeps the outbox full once when it starts or changes, and once when the server answers again. Nothing that goes
/// wrong stops it; it stops when disposed.
/// </summary>
internal sealed class OutboxWorker : IAsyncDisposable
{
    private static readonly TimeSpan s_firstRetry = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_longestRetry = TimeSpan.FromMinutes(5);

    private readonly Func<CancellationToken, Task<OutboxStep>> _sendNext;
    private readonly Func<string> _waiting;
    private readonly string _prefix;
    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _gather;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private Task _worker = Task.CompletedTask;
    private string? _troubleLogged;

    // Wakes so far (the start counts as one, for what an earlier session left), and the last wake whose runs have all
    // been offered to the server; _offered completes whenever that moves on.
    private int _wakes = 1;
    private int _offeredThrough;
    private TaskCompletionSource _offered = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="sendNext">Sends what comes next; <see cref="OutboxStep.Empty"/> when there is nothing.</param>
    /// <param name="waiting">What waits, for the log ("3 run(s)").</param>
    /// <param name="prefix">The log's prefix and the server's name ("Online scores: the score server").</param>
    /// <param name="gather">How long to let more come after a wake before sending, so they go together.</param>
    public OutboxWorker(Func<CancellationToken, Task<OutboxStep>> sendNext, Func<string> waiting, string prefix, ILog log, TimeProvider clock,
        TimeSpan gather = default)
    {
        _sendNext = sendNext;
        _waiting = waiting;
        _prefix = prefix;
        _log = log;
        _clock = clock;
        _gather = gather;
    }

    public CancellationToken Stopping => _stop.Token;

    /// <summary>Starts the thread, once its owner is whole (it calls back into it at once when something waits).</summary>
    public void Start() => _worker = Task.Run(() => RunAsync(_stop.Token));

    /// <summary>Something was queued. Any thread.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            _wakes++;
        }

        _wake.Release();
    }

    /// <summary>
    /// Completes once everything queued before the call has been offered to the server: sent, or kept back because
    /// the server is away or asked the game to wait (it is tried again later). Cancelled by <paramref name="cancel"/>.
    /// </summary>
    public async Task OfferedAsync(CancellationToken cancel)
    {
        int wanted;
        lock (_gate)
        {
            wanted = _wakes;
        }

        while (true)
        {
            Task moved;
            lock (_gate)
            {
                if (_offeredThrough >= wanted)
                {
                    return;
                }

                moved = _offered.Task;
            }

            await moved.WaitAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>Says, once, that the server answers again after it did not.</summary>
    public void Answered()
    {
        if (_troubleLogged is not null)
        {
            _log.Info($"{_prefix} answers again; sending what waits.");
            _troubleLogged = null;
        }
    }

    /// <summary>Stops the thread; what is being sent stays queued and is sent again next time.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _worker.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        _wake.Dispose();
        _stop.Dispose();
    }

    private async Task RunAsync(CancellationToken cancel)
    {
        var retry = s_firstRetry;
        if (_gather > TimeSpan.Zero)
        {
            // What a launch queues in its first moments goes with what an earlier one left.
            try
            {
                await Task.Delay(_gather, _clock, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        while (!cancel.IsCancellationRequested)
        {
            OutboxStep step;
            // Read before the outbox is: a run queued after this is woken for with a later number.
            int pass;
            lock (_gate)
            {
                pass = _wakes;
            }

            try
            {
                step = await _sendNext(cancel).ConfigureAwait(false);
                if (step.IsEmpty)
                {
                    Offered(pass);
                    await _wake.WaitAsync(cancel).ConfigureAwait(false);
                    if (_gather > TimeSpan.Zero)
                    {
                        await Task.Delay(_gather, _clock, cancel).ConfigureAwait(false);
                    }

                    continue;
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Whatever went wrong (a file, an answer that is not what the server sends), the thread goes on.
                step = OutboxStep.Failed(new ServerTrouble($"was not reached: sending failed ({e.GetType().Name}: {e.Message})"));
            }

            if (step.Trouble is not { } trouble)
            {
                retry = s_firstRetry;
                continue;
            }

            Offered(pass);
            var wait = trouble.RetryAfter > retry ? trouble.RetryAfter.Value : retry;
            if (trouble.What != _troubleLogged)
            {
                _troubleLogged = trouble.What;
                var seconds = wait.TotalSeconds.ToString("0", CultureInfo.InvariantCulture);
                _log.Info($"{_prefix} {trouble.What}; {Waiting()} wait in the outbox, the next try in {seconds} s.");
            }

            try
            {
                await Task.Delay(wait, _clock, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            retry = retry * 2 < s_longestRetry ? retry * 2 : s_longestRetry;
        }
    }

    /// <summary>What waits, for the log; an outbox that cannot even be counted (its file gone bad, or closed with the game's stage)
    /// must not stop the thread either.</summary>
    private string Waiting()
    {
        try
        {
            return _waiting();
        }
        catch (Exception e) when (e is SqliteFileException or InvalidOperationException)
        {
            return $"what cannot be counted ({e.GetType().Name}: {e.Message})";
        }
    }

    /// <summary>Everything woken for up to <paramref name="pass"/> has been offered to the server.</summary>
    private void Offered(int pass)
    {
        TaskCompletionSource moved;
        lock (_gate)
        {
            if (pass <= _offeredThrough)
            {
                return;
            }

            _offeredThrough = pass;
            moved = _offered;
            _offered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        moved.SetResult();
    }
}
