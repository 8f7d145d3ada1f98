using System.Globalization;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;
using TavroRunner.Game.Storage;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The local game services' SQLite file: one row per score report, the achievements unlocked on this installation,
/// the name the player plays under, and the runs waiting for the score server (<see cref="ScoreOutbox"/>). A file
/// that cannot be used is set aside (when damaged) and the services keep their records in memory for the session,
/// so a run is never lost to a broken file.
/// </summary>
internal sealed class LocalScoreStore : IDisposable
{
    public const string FileName = "game-services.db";

    private const string ProfileNameKey = "profile_name";

    private const string CreateSchemaSql = """
        CREATE TABLE IF NOT EXISTS scores (
            id INTEGER PRIMARY KEY,
            leaderboard TEXT NOT NULL,
            profile TEXT NOT NULL,
            score INTEGER NOT NULL,
            reported_at TEXT NOT NULL
        ) STRICT;
        CREATE INDEX IF NOT EXISTS scores_by_board ON scores (leaderboard, profile, score);
        CREATE TABLE IF NOT EXISTS unlocked_achievements (
            id TEXT NOT NULL PRIMARY KEY,
            unlocked_at TEXT NOT NULL
        ) STRICT, WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS player (
            key TEXT NOT NULL PRIMARY KEY,
            value TEXT NOT NULL
        ) STRICT, WITHOUT ROWID;
        """ + ScoreOutbox.SchemaSql;

    // Each profile's best, dated when it was first reached; equal bests rank by who got there first.
    private const string BoardSql = """
        SELECT s.profile, s.score, MIN(s.reported_at)
        FROM scores s
        JOIN (SELECT profile, MAX(score) AS best FROM scores WHERE leaderboard = $board AND reported_at >= $since GROUP BY profile) b
          ON s.profile = b.profile AND s.score = b.best
        WHERE s.leaderboard = $board AND s.reported_at >= $since
        GROUP BY s.profile, s.score
        ORDER BY s.score DESC, MIN(s.reported_at) ASC, s.profile ASC
        """;

    private readonly SqliteFile _database;

    private LocalScoreStore(SqliteFile database)
    {
        _database = database;
        // A finished run's row and its place in the outbox survive a power cut, as the outbox always promised; the
        // wait lets the outbox's worker and this connection take turns at writing.
        database.Execute("PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000;");
        ScoreOutbox.AddReplayColumn(database);
        TakeInOldAchievements(database);
        Outbox = new ScoreOutbox(database.Source);
    }

    /// <summary>
    /// Earlier games kept achievements under the name played under, so a renamed player lost sight of them (or
    /// earned them again under the new name). Every name's belong to the installation: each achievement any name
    /// earned, dated when it was first earned. The old table stays as it was, for an older game run on the same
    /// folder; taking it in again (at every launch) adds only what such a game earned since.
    /// </summary>
    private static void TakeInOldAchievements(SqliteFile database)
    {
        if (database.Scalar("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'achievements'") is null)
        {
            return;
        }

        // "WHERE true" tells SQLite the ON CONFLICT is the insert's, not a join's.
        database.Execute("""
            INSERT INTO unlocked_achievements (id, unlocked_at)
            SELECT id, MIN(unlocked_at) FROM achievements WHERE true GROUP BY id
            ON CONFLICT (id) DO UPDATE SET unlocked_at = MIN(unlocked_at, excluded.unlocked_at)
            """);
    }

    /// <summary>The store in <paramref name="dataDirectory"/>, or one in memory when that cannot be used.</summary>
    public static LocalScoreStore Open(string dataDirectory, ILog log) =>
        new(LocalDatabase.Open(dataDirectory, FileName, CreateSchemaSql, log, "Game services", "scores"));

    /// <summary>The runs of this database waiting for the score server.</summary>
    public ScoreOutbox Outbox { get; }

    public static LocalScoreStore InMemory() => new(LocalDatabase.InMemory(CreateSchemaSql));

    public string? ProfileName
    {
        get
        {
            using var read = _database.Prepare("SELECT value FROM player WHERE key = $key").Bind("$key", ProfileNameKey);
            return read.Step() ? read.GetValue(0) as string : null;
        }

        set
        {
            using var write = _database.Prepare("INSERT INTO player (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
            write.Bind("$key", ProfileNameKey).Bind("$value", value ?? "").Run();
        }
    }

    /// <summary>Keeps a score on the local board and, with <paramref name="online"/>, queues it for the score server
    /// in the same transaction, so no moment of a crash can keep it on one board's way and not the other's.</summary>
    public void AddScore(string leaderboard, string profile, long score, DateTimeOffset reportedAt, OnlineRun? online = null)
    {
        using var transaction = _database.BeginTransaction();
        using (var insert = _database.Prepare("INSERT INTO scores (leaderboard, profile, score, reported_at) VALUES ($board, $profile, $score, $at)"))
        {
            insert.Bind("$board", leaderboard).Bind("$profile", profile).Bind("$score", score).Bind("$at", Stamp(reportedAt)).Run();
        }

        if (online is not null)
        {
            ScoreOutbox.Insert(_database, leaderboard, score, online);
        }

        transaction.Commit();
    }

    /// <summary>Each profile's best on the board, best first; with <paramref name="since"/>, among the scores
    /// reported from then on (a week's board).</summary>
    public List<LeaderboardScore> Board(string leaderboard, DateTimeOffset? since = null)
    {
        using var rows = _database.Prepare(BoardSql).Bind("$board", leaderboard)
            // Stamps are one fixed-width UTC format, so they compare as text in time order; "" is before every one.
            .Bind("$since", since is { } start ? Stamp(start) : "");
        var scores = new List<LeaderboardScore>();
        while (rows.Step())
        {
            var value = rows.GetInt64(1);
            scores.Add(new LeaderboardScore(rows.GetString(0), value.ToString(CultureInfo.InvariantCulture), value, ParseStamp(rows.GetString(2))));
        }

        return scores;
    }

    /// <summary>Every profile that reported a score.</summary>
    public HashSet<string> Profiles()
    {
        using var rows = _database.Prepare("SELECT DISTINCT profile FROM scores");
        var profiles = new HashSet<string>(StringComparer.Ordinal);
        while (rows.Step())
        {
            profiles.Add(rows.GetString(0));
        }

        return profiles;
    }

    /// <summary>Records the unlock for this installation, whatever name the player goes by; false when it had it already.</summary>
    public bool Unlock(string achievementId, DateTimeOffset at)
    {
        using var insert = _database.Prepare("INSERT INTO unlocked_achievements (id, unlocked_at) VALUES ($id, $at) ON CONFLICT DO NOTHING");
        return insert.Bind("$id", achievementId).Bind("$at", Stamp(at)).Run() == 1;
    }

    /// <summary>When each achievement of this installation was unlocked, by identifier.</summary>
    public Dictionary<string, DateTimeOffset> Unlocked()
    {
        using var rows = _database.Prepare("SELECT id, unlocked_at FROM unlocked_achievements");
        var unlocked = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        while (rows.Step())
        {
            unlocked[rows.GetString(0)] = ParseStamp(rows.GetString(1));
        }

        return unlocked;
    }

    public void Dispose() => _database.Dispose();

    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseStamp(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : DateTimeOffset.UnixEpoch;
}
