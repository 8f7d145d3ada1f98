using Microsoft.Data.Sqlite;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// Reads a settings file without writing to it, so a damaged file is still exactly as it was found when it is
/// set aside, and a file that cannot be written (a full disk, a read-only folder) still shows its values.
/// </summary>
internal static class SettingsFileReader
{
    private static readonly byte[] s_header = "SQLite format 3\0"u8.ToArray();

    /// <summary>
    /// Every value in the file at <paramref name="path"/>, and whether it has the table yet (a file created but
    /// never given its table is new, not damaged). Throws <see cref="SettingsFileDamagedException"/> (or a
    /// <see cref="SqliteException"/> with a corruption code) when it is not a settings file of this game.
    /// </summary>
    public static (Dictionary<string, SettingEntry> Values, bool HasTable) Read(string path)
    {
        // SQLite would take the first page from a write-ahead log beside a main file that is not a database at all.
        if (!StartsWithHeader(path))
        {
            throw new SettingsFileDamagedException("the file is not an SQLite database");
        }

        try
        {
            return ReadWith(SqliteReadOnlyFiles.ConnectionString(path, immutable: false));
        }
        catch (SqliteException e) when (SqliteReadOnlyFiles.IsWriteRefused(e) && !SqliteReadOnlyFiles.HasWriteAheadLog(path))
        {
            // A read-only folder or a full disk cannot take the write-ahead log's index, which a reader makes
            // (SQLite says it cannot write, cannot open or has an I/O error); with no log to replay, the file alone
            // is the whole store and can be read as one that never changes.
            return ReadWith(SqliteReadOnlyFiles.ConnectionString(path, immutable: true));
        }
    }

    /// <summary>Whether the file starts as a database does; what is no regular file (a pipe, a device) cannot be read at all.</summary>
    private static bool StartsWithHeader(string path)
    {
        var start = RegularFile.ReadStart(path, s_header.Length);
        return start.Status switch
        {
            FileReadStatus.Read => start.Bytes.Span.SequenceEqual(s_header),
            FileReadStatus.Missing => throw new FileNotFoundException($"'{path}' is gone", path),
            _ => throw new IOException($"'{path}' {start.Problem}"),
        };
    }

    private static (Dictionary<string, SettingEntry>, bool) ReadWith(string connectionString)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        CheckIntegrity(connection);
        if (!HasTable(connection))
        {
            return ([], false);
        }

        try
        {
            return (Load(connection), true);
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new SettingsFileDamagedException($"a row cannot be read ({e.Message})", e);
        }
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var first = reader.Read() && !reader.IsDBNull(0) ? reader.GetString(0) : "no answer";
        if (first != "ok")
        {
            throw new SettingsFileDamagedException($"integrity check failed: {first}");
        }
    }

    private static bool HasTable(SqliteConnection connection)
    {
        var version = (long)Scalar(connection, "PRAGMA user_version")!;
        var objects = new List<(string Type, string Name, string? Sql)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name, sql FROM sqlite_master WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                objects.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
            }
        }

        if (version == 0 && objects.Count == 0)
        {
            return false;
        }

        if (version != SettingsSchema.Version)
        {
            throw new SettingsFileDamagedException($"schema version {version}, expected {SettingsSchema.Version}");
        }

        if (objects is not [{ Type: "table", Name: SettingsSchema.TableName } table] || !SettingsSchema.IsOurTable(table.Sql))
        {
            var found = string.Join(", ", objects.Select(o => $"{o.Type} '{o.Name}'"));
            throw new SettingsFileDamagedException($"the file holds {found}, not the settings table this game made");
        }

        return true;
    }

    private static Dictionary<string, SettingEntry> Load(SqliteConnection connection)
    {
        var values = new Dictionary<string, SettingEntry>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.GetFieldType(0) != typeof(string) || reader.GetFieldType(1) != typeof(long))
            {
                throw new SettingsFileDamagedException("a row has no usable key or kind");
            }

            var key = reader.GetString(0);
            var isNull = reader.IsDBNull(2);
            values[key] = reader.GetInt64(1) switch
            {
                SettingsSchema.IntKind when !isNull && reader.GetFieldType(2) == typeof(long) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => new SettingEntry(key, SettingKind.Int, (int)reader.GetInt64(2), 0),
                SettingsSchema.FloatKind when isNull => new SettingEntry(key, SettingKind.Float, 0, float.NaN),
                SettingsSchema.FloatKind when reader.GetFieldType(2) == typeof(double)
                    => new SettingEntry(key, SettingKind.Float, 0, (float)reader.GetDouble(2)),
                _ => throw new SettingsFileDamagedException($"the value of '{key}' cannot be read"),
            };
        }

        return values;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
