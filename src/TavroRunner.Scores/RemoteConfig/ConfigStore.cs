/*
 * Reads and changes the rows of config_values, with times held as Unix microseconds and an open
 * end of a window as NULL. ConfigCache calls ListAsync and builds its snapshots from the result,
 * so a change made here shows there only after a reload. AddAsync and RemoveAsync each open one
 * write, change the row, record it in the operator log and the change log under a single
 * timestamp, and commit last. Input rules are not checked here; they are those of
 * ConfigValueInput.Create.
 */
using System.Data.Common;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.RemoteConfig;

/// <summary>The configuration values as the database keeps them. Every change is logged for the operators and
/// announced to the other server processes in the same transaction.</summary>
internal sealed class ConfigStore(ScoreDatabase database, TimeProvider clock)
{
    /// <summary>
    /// Returns expired and future values too, since ConfigSnapshot.Build picks the active ones and
    /// finds the next window edge from the rest.
    /// </summary>
    public async Task<IReadOnlyList<ConfigValue>> ListAsync(CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            SELECT id, config_key, value_json, starts_at, ends_at, share_basis_points, note, created_at FROM config_values
            ORDER BY config_key, created_at
            """);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var values = new List<ConfigValue>();
        while (await reader.ReadAsync(cancel))
        {
            // Columns are read by position, so this must keep the order of the SELECT list. Only
            // the two window ends may be NULL.
            values.Add(new ConfigValue(reader.GetString(0), reader.GetString(1), reader.GetString(2), Time(reader, 3), Time(reader, 4),
                reader.GetInt32(5), reader.GetString(6), UnixMicroseconds.ToTime(reader.GetInt64(7))));
        }
        return values;
    }

    /// <summary>Adds a value. With <paramref name="replaceAlwaysOn"/> the key's other unscheduled values that reach
    /// everyone go, so "set" changes what the key says rather than stacking values under it.</summary>
    public async Task<ConfigValue> AddAsync(ConfigValueInput input, bool replaceAlwaysOn, CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        var value = new ConfigValue(ShortId.New(), input.Key, input.ValueJson, input.StartsAt, input.EndsAt, input.ShareBasisPoints, input.Note, now);
        var at = UnixMicroseconds.From(now);
        await using var write = await database.BeginWriteAsync(cancel);
        // A scheduled or partial value deletes nothing even when asked to, because the always-on
        // value must remain as its fallback. The delete runs before the insert, as the new row
        // would match its condition too.
        if (replaceAlwaysOn && !value.IsScheduled && !value.IsPartial)
        {
            await write.Command($"""
                DELETE FROM config_values WHERE config_key = @key AND starts_at IS NULL AND ends_at IS NULL
                AND share_basis_points >= {ConfigValue.EveryoneBasisPoints}
                """).With("key", value.Key).ExecuteNonQueryAsync(cancel);
        }
        await write.Command("""
            INSERT INTO config_values (id, config_key, value_json, starts_at, ends_at, share_basis_points, note, created_at)
            VALUES (@id, @key, @value, @starts, @ends, @share, @note, @at)
            """).With("id", value.Id).With("key", value.Key).With("value", value.ValueJson)
            .With("starts", Micros(value.StartsAt)).With("ends", Micros(value.EndsAt)).With("share", value.ShareBasisPoints)
            .With("note", value.Note).With("at", at).ExecuteNonQueryAsync(cancel);
        await OperatorLog.RecordAsync(write, "config.add", value.Key, Describe(value), at, cancel);
        await ChangeLog.RecordAsync(write, ChangeLog.ConfigKind, value.Key, at, cancel);
        await write.CommitAsync(cancel);
        return value;
    }

    /// <summary>Removes one value; false when there is no value with this id.</summary>
    public async Task<bool> RemoveAsync(string id, CancellationToken cancel)
    {
        var at = UnixMicroseconds.From(clock.GetUtcNow());
        await using var write = await database.BeginWriteAsync(cancel);
        var removed = await write.Command("DELETE FROM config_values WHERE id = @id").With("id", id).ExecuteNonQueryAsync(cancel);
        // Leaving before the commit means an unknown id adds no log entry and announces no change.
        if (removed == 0)
        {
            return false;
        }
        // The id is recorded where AddAsync records the key, because the delete does not read the
        // row.
        await OperatorLog.RecordAsync(write, "config.remove", id, "", at, cancel);
        await ChangeLog.RecordAsync(write, ChangeLog.ConfigKind, id, at, cancel);
        await write.CommitAsync(cancel);
        return true;
    }

    /// <summary>
    /// A value of 5 for key speed, starting 2027-02-01 and with 2500 basis points, gives "speed =
    /// 5, from 2027-02-01 00:00 UTC, to 25 % of installs". Times are printed without conversion, so
    /// they must already be in UTC, as ConfigValueInput's parsing leaves them.
    /// </summary>
    public static string Describe(ConfigValue value)
    {
        var parts = new List<string> { $"{value.Key} = {value.ValueJson}" };
        if (value.StartsAt is { } from)
        {
            parts.Add($"from {from:yyyy-MM-dd HH:mm} UTC");
        }
        if (value.EndsAt is { } until)
        {
            parts.Add($"until {until:yyyy-MM-dd HH:mm} UTC");
        }
        if (value.IsPartial)
        {
            parts.Add($"to {ConfigValueInput.SharePercent(value.ShareBasisPoints)} % of installs");
        }
        return string.Join(", ", parts);
    }

    private static DateTimeOffset? Time(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? null : UnixMicroseconds.ToTime(reader.GetInt64(column));

    /// <summary>
    /// An open end becomes DBNull so that the column is NULL, which the IS NULL tests in AddAsync's
    /// delete depend on.
    /// </summary>
    private static object Micros(DateTimeOffset? time) => time is { } t ? UnixMicroseconds.From(t) : DBNull.Value;
}
