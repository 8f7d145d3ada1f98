/*
 * Writes one install's batch of analytics events and counts how many were new. StoreAsync picks
 * the path by database kind: PostgreSQL gets a single statement fed with arrays, SQLite a
 * transaction with one insert per event. Both lean on a unique key over install_id and event_id: a
 * conflicting row is skipped, so a resent batch adds nothing and the values stored first stay. An
 * empty batch returns 0 without touching the database.
 */
using Npgsql;
using NpgsqlTypes;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Analytics;

/// <summary>Stores event batches: each event once per install and event id, whatever is resent.</summary>
internal sealed class EventStore(ScoreDatabase database)
{
    /// <summary>
    /// Values are matched to these columns by position, so a column added here must be added at the
    /// same place in the SELECT of one path and the VALUES of the other.
    /// </summary>
    private const string Columns = "install_id, event_id, kind, occurred_at, received_at, character_no, token, score, run_seconds, detail, amount, variant";

    /// <summary>Stores the events not stored before; returns how many were new.</summary>
    public Task<int> StoreAsync(string installId, IReadOnlyList<StoredEvent> events, long receivedAt, CancellationToken cancel) =>
        events.Count == 0 ? Task.FromResult(0)
            : database.Kind == DatabaseKind.Postgres ? StoreInOneStatementAsync(installId, events, receivedAt, cancel)
            : StoreInTransactionAsync(installId, events, receivedAt, cancel);

    /// <summary>PostgreSQL: the whole batch as arrays in one statement, one round trip however many events.</summary>
    private async Task<int> StoreInOneStatementAsync(string installId, IReadOnlyList<StoredEvent> events, long receivedAt, CancellationToken cancel)
    {
        // Given several arrays, unnest pairs them by index: row n is built from element n of each.
        // That holds because all the arrays are drawn from the same list in the same order. An id
        // that occurs twice within the batch is inserted once and skipped the second time. Only
        // the constant column list is interpolated; the values travel as parameters.
        await using var command = (NpgsqlCommand)database.Source.CreateCommand($"""
            INSERT INTO events ({Columns})
            SELECT @install, e.id, e.kind, e.occurred, @received, e.character_no, e.token, e.score, e.seconds, e.detail, e.amount, e.variant
            FROM unnest(@ids, @kinds, @occurred, @characters, @tokens, @scores, @seconds, @details, @amounts, @variants)
                AS e (id, kind, occurred, character_no, token, score, seconds, detail, amount, variant)
            ON CONFLICT (install_id, event_id) DO NOTHING
            """);
        command.Parameters.AddWithValue("install", installId);
        command.Parameters.AddWithValue("received", receivedAt);
        // The names here must match the @ names inside unnest, and each element type must suit the
        // column it ends up in.
        Add(command, "ids", NpgsqlDbType.Text, events.Select(e => e.EventId));
        Add(command, "kinds", NpgsqlDbType.Text, events.Select(e => e.Kind));
        Add(command, "occurred", NpgsqlDbType.Bigint, events.Select(e => e.OccurredAt));
        Add(command, "characters", NpgsqlDbType.Integer, events.Select(e => e.Character));
        Add(command, "tokens", NpgsqlDbType.Text, events.Select(e => e.Token));
        Add(command, "scores", NpgsqlDbType.Bigint, events.Select(e => e.Score));
        Add(command, "seconds", NpgsqlDbType.Double, events.Select(e => e.RunSeconds));
        Add(command, "details", NpgsqlDbType.Text, events.Select(e => e.Detail));
        Add(command, "amounts", NpgsqlDbType.Integer, events.Select(e => e.Amount));
        Add(command, "variants", NpgsqlDbType.Text, events.Select(e => e.Variant));
        // The count covers inserted rows only: a batch of 5 with 2 already stored gives 3.
        return await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// NpgsqlDbType.Array is a flag combined with the element type. Nulls in a nullable sequence
    /// stay as null elements, so this path needs no DBNull.
    /// </summary>
    private static void Add<T>(NpgsqlCommand command, string name, NpgsqlDbType type, IEnumerable<T> values) =>
        command.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Array | type) { Value = values.ToArray() });

    /// <summary>SQLite: one transaction of single-row inserts (a local file has no round trips to save).</summary>
    private async Task<int> StoreInTransactionAsync(string installId, IReadOnlyList<StoredEvent> events, long receivedAt, CancellationToken cancel)
    {
        // The commit follows the last insert, so a failure or cancellation midway never reaches it
        // and the batch is not stored in part.
        await using var write = await database.BeginWriteAsync(cancel);
        var stored = 0;
        foreach (var e in events)
        {
            await using var insert = write.Command($"""
                INSERT INTO events ({Columns}) VALUES (@install, @id, @kind, @occurred, @received, @character, @token, @score, @seconds, @detail, @amount, @variant)
                ON CONFLICT (install_id, event_id) DO NOTHING
                """);
            // Each insert yields 1 for a new row and 0 for a conflict, so the sum is the number of
            // new events. Optional fields are cast to object so that ?? can fall back to
            // DBNull.Value, which ADO.NET uses for SQL NULL.
            stored += await insert.With("install", installId).With("id", e.EventId).With("kind", e.Kind).With("occurred", e.OccurredAt)
                .With("received", receivedAt).With("character", (object?)e.Character ?? DBNull.Value).With("token", (object?)e.Token ?? DBNull.Value)
                .With("score", (object?)e.Score ?? DBNull.Value).With("seconds", (object?)e.RunSeconds ?? DBNull.Value)
                .With("detail", (object?)e.Detail ?? DBNull.Value).With("amount", (object?)e.Amount ?? DBNull.Value).With("variant", e.Variant)
                .ExecuteNonQueryAsync(cancel);
        }
        await write.CommitAsync(cancel);
        return stored;
    }
}
