using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// Sends finished runs to the score server and reads its board, never on the main thread. A run is first put in
/// the outbox on disk; one worker sends the outbox oldest first, each run under its own client run id, and takes
/// a run out only once the server has answered for it, so a run is counted once however often the connection
/// drops, the game quits or the process dies between queueing and sending. While the server cannot be reached
/// the worker waits longer after each try, up to five minutes. Answers for the game arrive through the main-thread
/// queue it is given.
/// </summary>
public sealed class OnlineScoreReporter : IAsyncDisposable
{
    public const int BoardSize = 10;

    private static readonly TimeSpan s_firstRetry = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_longestRetry = TimeSpan.FromMinutes(5);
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
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private volatile ScorePlayer? _player;
    private bool _reachable = true;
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
        _worker = Task.Run(() => SendQueuedAsync(_stop.Token));
    }

    /// <summary>
    /// The reporter for <paramref name="settings"/>, already sending what an earlier session left queued; null
    /// for local play (no settings) or when the outbox cannot be kept (logged).
    /// </summary>
    /// <param name="clock">Times the waits between tries while the server is away.</param>
    public static OnlineScoreReporter? Start(OnlineServicesSettings? settings, string dataDirectory, Action<Action> postToMainThread, ILog log,
        TimeProvider clock, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(postToMainThread);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        if (settings is null)
        {
            return null;
        }
        try
        {
            var outbox = ScoreOutbox.Open(dataDirectory);
            return new OnlineScoreReporter(settings, outbox, dataDirectory, postToMainThread, log, handler ?? new SocketsHttpHandler(), clock);
        }
        catch (Exception e) when (e is SqliteFileException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Online scores: the outbox in {dataDirectory} cannot be opened ({e.Message}); the leaderboard stays on this machine.");
            return null;
        }
    }

    /// <summary>Runs queued and not yet taken by the server.</summary>
    public int Pending => _outbox.Count;

    /// <summary>
    /// Queues a finished run: on disk when this returns (a short local write), sent later by the worker.
    /// <paramref name="runSeconds"/> is the run's whole scoring time, revives included.
    /// </summary>
    public void Report(string board, long score, double runSeconds, int character, string? playerName)
    {
        try
        {
            _outbox.Add(board, score, runSeconds, character, playerName);
            _wake.Release();
        }
        catch (Exception e) when (e is SqliteFileException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Online scores: the run of {score} could not be queued ({e.Message}); it is kept on the local board only.");
        }
    }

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
        _ = Task.Run(async () =>
        {
            using var timeout = new CancellationTokenSource(BoardTimeout, _clock);
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, timeout.Token);
            OnlineBoard? allTime = null, week = null;
            try
            {
                var player = _player ?? _playerFile.Read(_api.Server);
                var allTimeBoard = _api.BoardAsync(player, board, BoardSize, cancel.Token);
                var weekBoard = withWeek ? _api.BoardAsync(player, board, BoardSize, cancel.Token, thisWeek: true) : Task.FromResult<OnlineBoard?>(null);
                // Both awaited together, so a failure of either is seen here rather than left unobserved.
                await Task.WhenAll(allTimeBoard, weekBoard).ConfigureAwait(false);
                allTime = await allTimeBoard.ConfigureAwait(false);
                week = await weekBoard.ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                _log.Warning($"Online scores: the board's answer could not be read ({e.Message}).");
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
            {
                // Too slow to keep the player waiting: the caller shows what it has instead.
            }
            catch (OperationCanceledException)
            {
                return;
            }
            _postToMainThread(() => done(allTime, allTime is null ? null : week));
        });
    }

    /// <summary>Stops the worker; a run being sent stays queued and is sent again, as the same run, next time.</summary>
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
        _http.Dispose();
        _wake.Dispose();
        _stop.Dispose();
    }

    private async Task SendQueuedAsync(CancellationToken cancel)
    {
        var retry = s_firstRetry;
        while (!cancel.IsCancellationRequested)
        {
            bool sent;
            try
            {
                var next = _outbox.Oldest();
                if (next is null)
                {
                    await _wake.WaitAsync(cancel).ConfigureAwait(false);
                    continue;
                }
                sent = await SendAsync(next, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SqliteFileException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException
                or InvalidOperationException or KeyNotFoundException)
            {
                _log.Warning($"Online scores: sending failed ({e.Message}); trying again later.");
                sent = false;
            }
            if (sent)
            {
                retry = s_firstRetry;
                continue;
            }
            await Task.Delay(retry, _clock, cancel).ConfigureAwait(false);
            retry = retry * 2 < s_longestRetry ? retry * 2 : s_longestRetry;
        }
    }

    /// <summary>True when the run has left the queue: counted, or refused for good.</summary>
    private async Task<bool> SendAsync(PendingReport run, CancellationToken cancel)
    {
        var player = await PlayerAsync(run.PlayerName, cancel).ConfigureAwait(false);
        var (result, detail) = player is null ? (SubmitResult.Unreachable, null) : await _api.SubmitAsync(player, run, cancel).ConfigureAwait(false);
        switch (result)
        {
            case SubmitResult.Counted:
                _outbox.Remove(run);
                Reached(true);
                _log.Info($"Online scores: the run of {run.Score} is on the online board.");
                return true;
            case SubmitResult.Refused:
                _outbox.Remove(run);
                Reached(true);
                _log.Warning($"Online scores: the server refused the run of {run.Score} ({detail}); it is kept on the local board only.");
                return true;
            case SubmitResult.Unauthorized:
                _log.Warning("Online scores: the server no longer knows this player; registering again.");
                _player = null;
                _playerFile.Forget();
                return false;
            default:
                Reached(false);
                return false;
        }
    }

    private async Task<ScorePlayer?> PlayerAsync(string? name, CancellationToken cancel)
    {
        var player = _player ?? _playerFile.Read(_api.Server);
        if (player is null)
        {
            player = await _api.RegisterAsync(name, cancel).ConfigureAwait(false);
            if (player is null)
            {
                return null;
            }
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
        return player;
    }

    /// <summary>Logs when the server goes out of reach and when it is back, not at every try in between.</summary>
    private void Reached(bool reachable)
    {
        if (reachable != _reachable)
        {
            _log.Info(reachable
                ? "Online scores: the score server answers again; sending the queued runs."
                : $"Online scores: the score server cannot be reached; {_outbox.Count} run(s) wait in the outbox.");
        }
        _reachable = reachable;
    }
}
