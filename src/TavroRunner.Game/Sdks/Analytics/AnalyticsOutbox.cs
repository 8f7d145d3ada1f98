using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;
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

    private readonly SqliteConnection _kept;

    private AnalyticsOutbox(SqliteConnection kept)
    {
        _kept = kept;
        // The sender's removals and the main thread's queueing take turns rather than fail.
        LocalDatabase.Execute(kept, "PRAGMA busy_timeout = 5000;");
    }

    /// <summary>The outbox in <paramref name="dataDirectory"/>, or one in memory for the session when the folder holds none.</summary>
    public static AnalyticsOutbox Open(string dataDirectory, ILog log) =>
        new(LocalDatabase.Open(dataDirectory, FileName, SchemaSql, log, "Analytics", "events are kept for this session only"));

    public int Count
    {
        get
        {
            using var connection = Connect();
            using var count = Command(connection, "SELECT COUNT(*) FROM events");
            return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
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

        using var insert = Command(_kept, """
            INSERT INTO events (event_id, kind, at, fields, from_ads) VALUES ($id, $kind, $at, $fields, $ads)
            """);
        insert.Parameters.AddWithValue("$id", Guid.NewGuid().ToString("N"));
        insert.Parameters.AddWithValue("$kind", gameEvent.Kind);
        insert.Parameters.AddWithValue("$at", at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        insert.Parameters.AddWithValue("$fields", System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        insert.Parameters.AddWithValue("$ads", gameEvent.ComesFromAds ? 1 : 0);
        insert.ExecuteNonQuery();
    }

    /// <summary>The oldest <paramref name="count"/> events still waiting, oldest first.</summary>
    public List<QueuedEvent> Oldest(int count)
    {
        using var connection = Connect();
        using var read = Command(connection, "SELECT sequence, event_id, kind, at, fields FROM events ORDER BY sequence LIMIT $count");
        read.Parameters.AddWithValue("$count", count);
        using var reader = read.ExecuteReader();
        var events = new List<QueuedEvent>();
        while (reader.Read())
        {
            events.Add(new QueuedEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
        }

        return events;
    }

    /// <summary>Takes events out once the server has settled them, all in one transaction.</summary>
    public void Remove(IReadOnlyList<QueuedEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using var delete = Command(connection, "DELETE FROM events WHERE sequence = $sequence");
        delete.Transaction = transaction;
        var sequence = delete.Parameters.Add("$sequence", SqliteType.Integer);
        foreach (var queued in events)
        {
            sequence.Value = queued.Sequence;
            delete.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>Drops every waiting event that came from an ad (ads are no longer allowed); returns how many.</summary>
    public int DropFromAds()
    {
        using var connection = Connect();
        using var delete = Command(connection, "DELETE FROM events WHERE from_ads = 1");
        return delete.ExecuteNonQuery();
    }

    public void Dispose() => _kept.Dispose();

    private SqliteConnection Connect() => LocalDatabase.Connect(_kept.ConnectionString, durable: false);

    private static SqliteCommand Command(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }
}
