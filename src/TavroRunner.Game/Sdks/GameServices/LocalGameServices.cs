using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.Storage;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The game services on this machine. The player is a local profile, named after the system's user until
/// they choose a name; scores and unlocks are kept in a SQLite file in the data directory, one row per report,
/// and the board shows each profile's best. Achievements belong to the installation, not to the name, so a player
/// who renames keeps them. Every answer comes on the main thread after a short latency of
/// game time, as a real service's would. Sign-in is silent: it opens no window, and it fails while
/// <see cref="LocalGameServicesOptions.SignInRefusedKey"/> holds 1.
/// </summary>
public sealed class LocalGameServices : IGameServicesPlatform, IDisposable
{
    /// <summary>The title of the game's board, as the screen and the queries give it.</summary>
    public const string BoardTitle = "Tavro Runner";

    private const string FallbackProfileName = "Player";

    private readonly LocalScoreStore _records;
    private readonly ISettingsStore _settings;
    private readonly ILog _log;
    private readonly LocalGameServicesOptions _options;
    private readonly List<Action<bool>> _signInWaiting = [];
    private Stage? _stage;
    private bool _active;
    private bool _signedIn;

    private LocalGameServices(LocalScoreStore records, ISettingsStore settings, ILog log, LocalGameServicesOptions options)
    {
        _records = records;
        _settings = settings;
        _log = log;
        _options = options;
        if (ValidProfileName(options.ProfileName) is { } chosen)
        {
            _records.ProfileName = chosen;
        }

        ProfileName = ValidProfileName(_records.ProfileName) ?? ValidProfileName(Environment.UserName) ?? FallbackProfileName;
    }

    /// <summary>The services with their file in <paramref name="dataDirectory"/>.</summary>
    public static LocalGameServices Open(string dataDirectory, ISettingsStore settings, ILog log, LocalGameServicesOptions options)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(options);
        return new LocalGameServices(LocalScoreStore.Open(dataDirectory, log), settings, log, options);
    }

    /// <summary>Services that keep everything in memory, for tests and scenes started on their own.</summary>
    public static LocalGameServices InMemory(ISettingsStore settings, ILog log, LocalGameServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(options);
        return new LocalGameServices(LocalScoreStore.InMemory(), settings, log, options);
    }

    /// <summary>The local profile the player is signed in as.</summary>
    public string ProfileName { get; }

    /// <summary>An online board's client: every kept score report is queued for it too, in the same write. Main thread.</summary>
    public IScoreReportSink? ReportSink { get; set; }

    /// <summary>The runs waiting for the online board, kept in the services' own database beside the local board.</summary>
    internal ScoreOutbox Outbox => _records.Outbox;

    /// <summary>The online board the leaderboard screen shows when it answers; null shows this machine's only. Main thread.</summary>
    public OnlineScoreReporter? OnlineBoard { get; set; }

    public bool IsSignedIn => _signedIn;

    /// <summary>Gives the screens a stage to be drawn on and the answers a main loop to arrive on; the stage's shutdown closes the store. Main thread only.</summary>
    public void Attach(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        _stage = stage;
        stage.CloseOnShutdown(this);
    }

    public void Activate() => _active = true;

    /// <summary>Overlapping sign-ins share one attempt; each callback is called once when it ends.</summary>
    public void SignIn(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        _signInWaiting.Add(completed);
        if (_signInWaiting.Count > 1)
        {
            return;
        }

        Deliver(() =>
        {
            _signedIn = _active && !_options.RefuseSignIn && _settings.GetInt(LocalGameServicesOptions.SignInRefusedKey) != 1;
            if (!_signedIn)
            {
                _log.Info($"Local game services: sign-in of '{ProfileName}' refused.");
            }

            var waiting = _signInWaiting.ToArray();
            _signInWaiting.Clear();
            foreach (var callback in waiting)
            {
                callback(_signedIn);
            }
        });
    }

    public void ShowAchievementsScreen()
    {
        if (_signedIn)
        {
            var unlocked = _records.Unlocked();
            Deliver(() => LocalAchievementsScreen.Show(MainLoop, _options.Achievements, unlocked));
        }
    }

    public void ShowLeaderboardScreen(string leaderboardId)
    {
        if (_signedIn)
        {
            var board = _records.Board(leaderboardId);
            var week = _records.Board(leaderboardId, LocalLeaderboardScreen.WeekStart(_options.Clock.GetUtcNow()));
            if (OnlineBoard is { } online)
            {
                void Show(OnlineBoard? allTime, OnlineBoard? thisWeek)
                {
                    if (allTime is null)
                    {
                        LocalLeaderboardScreen.Show(MainLoop, BoardTitle, board, week, ProfileName, LocalLeaderboardScreen.OfflineSource);
                    }
                    else
                    {
                        LocalLeaderboardScreen.ShowOnline(MainLoop, BoardTitle, allTime, thisWeek, online.FetchReplay);
                    }
                }

                if (_options.LockstepWithFrames)
                {
                    // The frame the answer is due in (as this machine's board would be) waits for it, and the board is
                    // read once the runs just queued have gone: a script sees the same on every run. The read's own
                    // timeout bounds the wait.
                    var fetch = online.FetchBoardsAfterQueuedRuns(leaderboardId);
                    Deliver(() =>
                    {
                        fetch.Wait(OnlineScoreReporter.BoardTimeout * 2);
                        Show(fetch.AllTime, fetch.ThisWeek);
                    });
                }
                else
                {
                    online.FetchBoards(leaderboardId, Show);
                }
            }
            else
            {
                Deliver(() => LocalLeaderboardScreen.Show(MainLoop, BoardTitle, board, week, ProfileName, LocalLeaderboardScreen.LocalSource));
            }
        }
    }

    /// <summary>100 percent unlocks; the first unlock of an achievement is announced by a toast.</summary>
    public void ReportProgress(string achievementId, double percent, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var known = _options.Achievements.FirstOrDefault(a => a.Id == achievementId);
        if (!_signedIn || known is null)
        {
            Deliver(() => completed(false));
            return;
        }

        var isNew = percent >= 100.0 && _records.Unlock(achievementId, _options.Clock.GetUtcNow());
        Deliver(() =>
        {
            if (isNew)
            {
                LocalAchievementToast.Show(MainLoop, known);
            }

            completed(true);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!_signedIn)
        {
            Deliver(() => completed(false));
            return;
        }

        var sink = ReportSink;
        var online = sink?.Describe(leaderboardId, ProfileName, score);
        try
        {
            _records.AddScore(leaderboardId, ProfileName, score, _options.Clock.GetUtcNow(), online);
        }
        catch (SqliteFileException e)
        {
            _log.Warning($"Local game services: the score {score} could not be kept ({e.Message}).");
            Deliver(() => completed(false));
            return;
        }

        sink?.Queued();
        Deliver(() => completed(true));
    }

    public ILeaderboardQuery CreateLeaderboardQuery() => new LocalLeaderboardQuery(this);

    /// <summary>Profiles are known by their names; a name with no score on any board is nobody.</summary>
    public void LoadUserProfiles(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>> completed)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        ArgumentNullException.ThrowIfNull(completed);
        var known = _records.Profiles();
        UserProfile?[] profiles = [.. userIds.Select(id => known.Contains(id) ? new UserProfile(id, id) : null)];
        Deliver(() => completed(profiles));
    }

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var board = _signedIn ? _records.Board(leaderboardId) : [];
        Deliver(() => completed(board));
    }

    /// <summary>The board as a query loads it; null while signed out, so the query reports a failed load.</summary>
    internal IReadOnlyList<LeaderboardScore>? TryReadBoard(string leaderboardId) => _signedIn ? _records.Board(leaderboardId) : null;

    /// <summary>Runs <paramref name="answer"/> on the main thread once the latency has passed on the overlay's clock.</summary>
    internal void Deliver(Action answer)
    {
        var stage = MainLoop;
        var due = stage.OverlayClock.Now + _options.LatencySeconds;
        stage.Post(WhenDue);

        void WhenDue()
        {
            if (stage.OverlayClock.Now >= due)
            {
                answer();
            }
            else
            {
                stage.Post(WhenDue);
            }
        }
    }

    public void Dispose() => _records.Dispose();

    private Stage MainLoop => _stage ?? throw new InvalidOperationException("The local game services have no stage to run on; attach them first.");

    /// <summary>A name shown on the board: printable, trimmed, at most <see cref="LocalProfileNames.MaxLength"/> characters.</summary>
    private static string? ValidProfileName(string? name) => LocalProfileNames.Check(name, out _) ? name!.Trim() : null;
}
