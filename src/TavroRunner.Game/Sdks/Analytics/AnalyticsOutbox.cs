using System.Globalization;
using System.Text.Json;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;
using TavroRunner.Game.Storage;

namespace TavroRunner.Game.Sdks.Analytics;

/// <summary>
/// The analytics events the game's server has not taken yet, in <see cref="FileName"/> (SQLite, write-ahead, crash
/// safe like the saved game; a damaged file is set aside and a new one started). Each event carries an id of the
/// game's own, so an event sent again after a lost answer is stored once; an event leaves only once the server has
/// settled it. Queueing writes on the connection the outbox keeps open; everything else (the sender's reads and
/// removals) opens a connection of its own, so the two never share one.
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    public const string FileName = "analytics-outbox.db";

    private const string SchemaSql = """
        CREATE TABLE IF NOT EXISTS events (
            sequence INTEGER PRIMARY KEY AUTOINCREMENT,
            event_id TEXT NOT NULL UNIQUE,
            kind TEXT NOT NULL,
            at TEXT NOT NULL,
            fields TEXT NOT NULL,
            from_ads INTEGER NOT NULL
        ) STRICT;
        """;

    private readonly SqliteFile _kept;

    private AnalyticsOutbox(SqliteFile kept)
    {
        _kept = kept;
        // The sender's removals and the main thread's queueing take turns rather than fail.
        kept.Execute("PRAGMA busy_timeout = 5000;");
    }

    /// <summary>The outbox in <paramref name="dataDirectory"/>, or one in memory for the session when the folder holds none.</summary>
    public static AnalyticsOutbox Open(string dataDirectory, ILog log) =>
        new(LocalDatabase.Open(dataDirectory, FileName, SchemaSql, log, "Analytics", "events"));

    public int Count
    {
        get
        {
            using var database = Connect();
            return Convert.ToInt32(database.Scalar("SELECT COUNT(*) FROM events"), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Queues an event that happened at <paramref name="at"/>, under a new id. The caller's thread (the main one)
    /// only: it writes on the connection the outbox keeps open, so a queued event costs no open.</summary>
    public void Add(GameEvent gameEvent, DateTimeOffset at)
    {
        ArgumentNullException.ThrowIfNull(gameEvent);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            gameEvent.WriteFields(json);
            json.WriteEndObject();
        }

        using var insert = _kept.Prepare("""
            INSERT INTO events (event_id, kind, at, fields, from_ads) VALUES ($id, $kind, $at, $fields, $ads)
            """);
        insert.Bind("$id", Guid.NewGuid().ToString("N")).Bind("$kind", gameEvent.Kind)
            .Bind("$at", at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture))
            .Bind("$fields", System.Text.Encoding.UTF8.GetString(buffer.ToArray())).Bind("$ads", gameEvent.ComesFromAds ? 1 : 0).Run();
    }

    /// <summary>The oldest <paramref name="count"/> events still waiting, oldest first.</summary>
    public List<QueuedEvent> Oldest(int count)
    {
        using var database = Connect();
        using var rows = database.Prepare("SELECT sequence, event_id, kind, at, fields FROM events ORDER BY sequence LIMIT $count").Bind("$count", count);
        var events = new List<QueuedEvent>();
        while (rows.Step())
        {
            events.Add(new QueuedEvent(rows.GetInt64(0), rows.GetString(1), rows.GetString(2), rows.GetString(3), rows.GetString(4)));
        }

        return events;
    }

    /// <summary>Takes events out once the server has settled them, all in one transaction.</summary>
    public void Remove(IReadOnlyList<QueuedEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        using var database = Connect();
        using var transaction = database.BeginTransaction();
        using (var delete = database.Prepare("DELETE FROM events WHERE sequence = $sequence"))
        {
            foreach (var queued in events)
            {
                delete.Bind("$sequence", queued.Sequence).Run();
                delete.Reset();
            }
        }

        transaction.Commit();
    }

    /// <summary>Drops every waiting event that came from an ad (ads are no longer allowed); returns how many.</summary>
    public int DropFromAds()
    {
        using var database = Connect();
        using var delete = database.Prepare("DELETE FROM events WHERE from_ads = 1");
        return delete.Run();
    }

    public void Dispose() => _kept.Dispose();

    private SqliteFile Connect() => LocalDatabase.Connect(_kept.Source, durable: false);
}
