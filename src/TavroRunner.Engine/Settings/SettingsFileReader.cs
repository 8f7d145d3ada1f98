using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// Reads a settings file without writing to it, so a damaged file is still exactly as it was found when it is
/// set aside, and a file that cannot be written (a full disk, a read-only folder) still shows its values.
/// </summary>
internal static class SettingsFileReader
{
    private static readonly TimeSpan s_busyTimeout = TimeSpan.FromSeconds(30);

    private static readonly byte[] s_header = "SQLite format 3\0"u8.ToArray();

    /// <summary>
    /// Every value in the file at <paramref name="path"/>, and whether it has the table yet (a file created but
    /// never given its table is new, not damaged). Throws <see cref="SettingsFileDamagedException"/> (or a
    /// <see cref="SqliteFileException"/> with a corruption code) when it is not a settings file of this game.
    /// </summary>
    public static (Dictionary<string, SettingEntry> Values, bool HasTable) Read(string path)
    {
        // SQLite would take the first page from a write-ahead log beside a main file that is not a database at all.
        if (!StartsWithHeader(path))
        {
            throw new SettingsFileDamagedException("the file is not an SQLite database");
        }

        // A reader makes the write-ahead log's index beside the file even when the file takes no writes; with no log
        // to replay, the file alone is the whole store, read as one that never changes, and nothing is made.
        if (!SqliteReadOnlyFiles.HasWriteAheadLog(path) && SqliteReadOnlyFiles.IsWriteProtected(path))
        {
            return ReadWith(SqliteReadOnlyFiles.ImmutableUri(path));
        }

        try
        {
            return ReadWith(path);
        }
        catch (SqliteFileException e) when (SqliteReadOnlyFiles.IsWriteRefused(e) && !SqliteReadOnlyFiles.HasWriteAheadLog(path))
        {
            // A read-only folder or a full disk cannot take the write-ahead log's index, which a reader makes
            // (SQLite says it cannot write, cannot open or has an I/O error); with no log to replay, the file alone
            // is the whole store and can be read as one that never changes.
            return ReadWith(SqliteReadOnlyFiles.ImmutableUri(path));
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

    /// <param name="source">The file's path, or its URI when it is to be read as a file that never changes.</param>
    private static (Dictionary<string, SettingEntry>, bool) ReadWith(string source)
    {
        using var file = SqliteFile.Open(source, SqliteAccess.ReadOnly);

        // Another program in the middle of writing the file is waited for rather than the settings given up.
        file.BusyTimeout = s_busyTimeout;
        CheckIntegrity(file);
        if (!HasTable(file))
        {
            return ([], false);
        }

        try
        {
            return (Load(file), true);
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new SettingsFileDamagedException($"a row cannot be read ({e.Message})", e);
        }
    }

    private static void CheckIntegrity(SqliteFile file)
    {
        using var check = file.Prepare("PRAGMA quick_check");
        var first = check.Step() && !check.IsNull(0) ? check.GetString(0) : "no answer";
        if (first != "ok")
        {
            throw new SettingsFileDamagedException($"integrity check failed: {first}");
        }
    }

    private static bool HasTable(SqliteFile file)
    {
        var version = (long)file.Scalar("PRAGMA user_version")!;
        var objects = new List<(string Type, string Name, string? Sql)>();
        using (var rows = file.Prepare("SELECT type, name, sql FROM sqlite_master WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'"))
        {
            while (rows.Step())
            {
                objects.Add((rows.GetString(0), rows.GetString(1), rows.IsNull(2) ? null : rows.GetString(2)));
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
            var found = string.Join(", ", objects.ConvertAll(o => $"{o.Type} '{o.Name}'"));
            throw new SettingsFileDamagedException($"the file holds {found}, not the settings table this game made");
        }

        return true;
    }

    private static Dictionary<string, SettingEntry> Load(SqliteFile file)
    {
        var values = new Dictionary<string, SettingEntry>(StringComparer.Ordinal);
        using var rows = file.Prepare("SELECT key, kind, value FROM settings");
        while (rows.Step())
        {
            if (rows.KindOf(0) != SqliteValueKind.Text || rows.KindOf(1) != SqliteValueKind.WholeNumber)
            {
                throw new SettingsFileDamagedException("a row has no usable key or kind");
            }

            var key = rows.GetString(0);
            var value = rows.KindOf(2);
            values[key] = rows.GetInt64(1) switch
            {
                SettingsSchema.IntKind when value == SqliteValueKind.WholeNumber && rows.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => new SettingEntry(key, SettingKind.Int, (int)rows.GetInt64(2), 0),
                SettingsSchema.FloatKind when value == SqliteValueKind.Null => new SettingEntry(key, SettingKind.Float, 0, float.NaN),
                SettingsSchema.FloatKind when value == SqliteValueKind.RealNumber
                    => new SettingEntry(key, SettingKind.Float, 0, (float)rows.GetDouble(2)),
                _ => throw new SettingsFileDamagedException($"the value of '{key}' cannot be read"),
            };
        }

        return values;
    }
}
