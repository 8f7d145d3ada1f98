using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// Sends finished runs to the score server and reads its board, never on the main thread. The game services put
/// each run in the outbox on disk as they keep it; one worker sends the outbox oldest first, each run under its own
/// client run id, and takes a run out only once the server has answered for it, so a run is counted once however
/// often the connection drops, the game quits or the process dies. While the server cannot be reached, or asks the
/// game to wait, the worker waits longer after each try, up to five minutes (or as long as the server asked), and
/// the log says what happened. Answers for the game arrive through the main-thread queue it is given.
/// </summary>
public sealed class OnlineScoreReporter : IAsyncDisposable
{
    public const int BoardSize = 10;

    private static readonly TimeSpan s_requestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a player waits for the online board before being shown the local one.</summary>
    public static TimeSpan BoardTimeout { get; } = TimeSpan.FromSeconds(3);

    private readonly ScoreOutbox _outbox;
    private readonly ScorePlayerFile _playerFile;
    private readonly ScoreServerApi _api;
    private readonly HttpClient _http;
    private readonly Action<Action> _postToMainThread;
    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly OutboxWorker _worker;
    private volatile ScorePlayer? _player;
    private string? _refusedName;

    private OnlineScoreReporter(OnlineServicesSettings settings, ScoreOutbox outbox, string dataDirectory, Action<Action> postToMainThread,
        ILog log, HttpMessageHandler handler, TimeProvider clock)
    {
        _outbox = outbox;
        _playerFile = new ScorePlayerFile(dataDirectory, log);
        _http = new HttpClient(handler) { Timeout = s_requestTimeout };
        _api = new ScoreServerApi(_http, settings.ScoreServer);
        _postToMainThread = postToMainThread;
        _log = log;
        _clock = clock;
        _worker = new OutboxWorker(SendNextAsync, () => $"{_outbox.Count} run(s)", "Online scores: the score server", log, clock);
        _worker.Start();
    }

    /// <summary>
    /// The reporter for <paramref name="settings"/>, already sending what an earlier session left in
    /// <paramref name="outbox"/>; null for local play (no settings).
    /// </summary>
    /// <param name="dataDirectory">Where the player's token file is kept.</param>
    /// <param name="clock">Times the waits between tries while the server is away.</param>
    /// <param name="handler">Carries the requests; without one, the game's own (<see cref="ServerRequests.CreateHandler"/>).</param>
    public static OnlineScoreReporter? Start(OnlineServicesSettings? settings, ScoreOutbox outbox, string dataDirectory, Action<Action> postToMainThread,
        ILog log, TimeProvider clock, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        ArgumentNullException.ThrowIfNull(postToMainThread);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        return settings is null ? null : new OnlineScoreReporter(settings, outbox, dataDirectory, postToMainThread, log, handler ?? ServerRequests.CreateHandler(), clock);
    }

    /// <summary>Runs queued and not yet taken by the server.</summary>
    public int Pending => _outbox.Count;

    /// <summary>Tells the worker a run was queued. Any thread.</summary>
    public void Wake() => _worker.Wake();

    /// <summary>Reads the board's top and the player's own place off the main thread; <paramref name="done"/> gets
    /// them on the main thread, or null when the server did not answer within <see cref="BoardTimeout"/>.</summary>
    public void FetchBoard(string board, Action<OnlineBoard?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        FetchBoards(board, (allTime, _) => done(allTime), withWeek: false);
    }

    /// <summary>As <see cref="FetchBoard"/>, for the all-time board and this week's at once; the week's is null from a
    /// server that keeps no weekly boards.</summary>
    public void FetchBoards(string board, Action<OnlineBoard?, OnlineBoard?> done, bool withWeek = true)
    {
        ArgumentNullException.ThrowIfNull(done);
        var stopping = _worker.Stopping;
        _ = Task.Run(async () =>
        {
            var (allTime, week) = await ReadBoardsAsync(board, withWeek, afterQueuedRuns: false, stopping).ConfigureAwait(false);
            if (!stopping.IsCancellationRequested)
            {
                _postToMainThread(() => done(allTime, week));
            }
        });
    }

    /// <summary>
    /// Both boards, as <see cref="FetchBoards"/> reads them, for a host that takes the answer in a frame of its own
    /// choosing and waits there for it: read only once the runs queued before the call have been offered to the
    /// server, so the player's latest run is on it whatever the timing. Both within <see cref="BoardTimeout"/>.
    /// </summary>
    public BoardFetch FetchBoardsAfterQueuedRuns(string board)
    {
        var fetch = new BoardFetch();
        var stopping = _worker.Stopping;
        _ = Task.Run(async () =>
        {
            var (allTime, week) = await ReadBoardsAsync(board, withWeek: true, afterQueuedRuns: true, stopping).ConfigureAwait(false);
            fetch.Set(allTime, week);
        });
        return fetch;
    }

    /// <summary>Off the main thread; never throws. Both null when the server did not answer in time (or the game is
    /// closing); the week's null too from a server that keeps no weekly boards.</summary>
    private async Task<(OnlineBoard? AllTime, OnlineBoard? Week)> ReadBoardsAsync(string board, bool withWeek, bool afterQueuedRuns,
        CancellationToken stopping)
    {
        using var timeout = new CancellationTokenSource(BoardTimeout, _clock);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stopping, timeout.Token);
        try
        {
            if (afterQueuedRuns)
            {
                await _worker.OfferedAsync(cancel.Token).ConfigureAwait(false);
            }

            var player = _player ?? _playerFile.Read(_api.Server);
            var allTimeBoard = _api.BoardAsync(player, board, BoardSize, cancel.Token);
            var weekBoard = withWeek ? _api.BoardAsync(player, board, BoardSize, cancel.Token, thisWeek: true) : Task.FromResult<OnlineBoard?>(null);
            // Both awaited together, so a failure of either is seen here rather than left unobserved.
            await Task.WhenAll(allTimeBoard, weekBoard).ConfigureAwait(false);
            var allTime = await allTimeBoard.ConfigureAwait(false);
            return (allTime, allTime is null ? null : await weekBoard.ConfigureAwait(false));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            _log.Warning($"Online scores: the board's answer could not be read ({e.Message}).");
        }
        catch (OperationCanceledException)
        {
            // Too slow to keep the player waiting (the caller shows what it has instead), or the game is closing.
        }

        return (null, null);
    }

    /// <summary>Reads a top run's replay off the main thread; <paramref name="done"/> gets it on the main thread, or null.</summary>
    public void FetchReplay(string runId, Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _ = Task.Run(async () =>
        {
            using var timeout = new CancellationTokenSource(BoardTimeout, _clock);
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_worker.Stopping, timeout.Token);
            byte[]? replay = null;
            try
            {
                replay = await _api.ReplayAsync(runId, cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_worker.Stopping.IsCancellationRequested)
            {
                // Too slow: nothing is shown, as for a replay the server does not have.
            }
            catch (OperationCanceledException)
            {
                return;
            }
            _postToMainThread(() => done(replay));
        });
    }

    /// <summary>Stops the worker; a run being sent stays queued and is sent again, as the same run, next time.</summary>
    public async ValueTask DisposeAsync()
    {
        await _worker.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
    }

    private async Task<OutboxStep> SendNextAsync(CancellationToken cancel) =>
        _outbox.Oldest() is { } next ? await SendAsync(next, cancel).ConfigureAwait(false) : OutboxStep.Empty;

    /// <summary>Sent when the run has left the queue (counted, or refused for good); else what kept it there.</summary>
    private async Task<OutboxStep> SendAsync(PendingReport run, CancellationToken cancel)
    {
        var (player, trouble) = await PlayerAsync(run.PlayerName, cancel).ConfigureAwait(false);
        if (player is null)
        {
            return OutboxStep.Failed(trouble);
        }

        var answer = await _api.SubmitAsync(player, run, cancel).ConfigureAwait(false);
        switch (answer.Result)
        {
            case SubmitResult.Counted:
                _outbox.Remove(run);
                _worker.Answered();
                _log.Info(Taken(run.Score, answer.State));
                return OutboxStep.Sent;
            case SubmitResult.Refused:
                _outbox.Remove(run);
                _worker.Answered();
                _log.Warning($"Online scores: the score server {answer.Trouble?.What}; the run of {run.Score} is kept on the local board only.");
                return OutboxStep.Sent;
            case SubmitResult.Unauthorized:
                _player = null;
                _playerFile.Forget(_api.Server);
                return OutboxStep.Failed(new ServerTrouble("no longer knows this player (it refused the token), so the game registers again"));
            default:
                return OutboxStep.Failed(answer.Trouble);
        }
    }

    /// <summary>
    /// What the log says of a run the server took: a server that verifies runs ranks one only once its replay has
    /// played again to the same score, so a pending run is not yet on the board, whatever the answer's status.
    /// </summary>
    private static string Taken(long score, string? state) => state switch
    {
        null => $"Online scores: the run of {score} is on the online board.",
        "pending" => $"Online scores: the score server has the run of {score}; it is pending until the server has played its replay again, and counts on the online board once verified.",
        "verified" => $"Online scores: the run of {score} is verified and on the online board.",
        "refused" => $"Online scores: the score server did not count the run of {score} (its replay did not play again to it); it is kept on the local board only.",
        _ => $"Online scores: the score server has the run of {score}, and does not say it is verified.",
    };

    private async Task<(ScorePlayer? Player, ServerTrouble? Trouble)> PlayerAsync(string? name, CancellationToken cancel)
    {
        var player = _player ?? _playerFile.Read(_api.Server);
        if (player is null)
        {
            var (registered, trouble) = await _api.RegisterAsync(name, _playerFile.RegistrationId(_api.Server), cancel).ConfigureAwait(false);
            if (registered is null)
            {
                if (trouble?.Status == 409)
                {
                    // The server will not answer this registration again (its player's token was revoked): a new one.
                    _playerFile.Forget(_api.Server);
                }

                return (null, trouble);
            }

            player = registered;
            _playerFile.Write(player);
            _log.Info($"Online scores: registered as '{player.Name}'.");
        }
        else if (name is not null && name != player.Name && name != _refusedName)
        {
            var renamed = await _api.RenameAsync(player, name, cancel).ConfigureAwait(false);
            if (renamed == true)
            {
                player = player with { Name = name };
                _playerFile.Write(player);
            }
            else if (renamed == false)
            {
                // Asked once per session: a name the server refuses stays refused, and the board keeps the old one.
                _refusedName = name;
            }
        }

        _player = player;
        return (player, null);
    }
}
