using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// Reading an SQLite file of the game's (write-ahead log) where nothing may be written: a read-only folder or disk,
/// a write-protected file. A reader of such a file still makes the log's index beside it, which such a folder
/// refuses; with no log to replay, the file alone is the whole database and is read as one that never changes,
/// which writes nothing at all.
/// </summary>
public static class SqliteReadOnlyFiles
{
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteCantOpen = 14;

    /// <summary>
    /// Whether <paramref name="e"/> is SQLite refusing to write (or to make the log and its index) beside a file, as
    /// a read-only folder, a write-protected file or a full disk make it say, rather than the file being damaged.
    /// </summary>
    public static bool IsWriteRefused(SqliteException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return (e.SqliteErrorCode & 0xFF) is SqliteReadOnly or SqliteIoError or SqliteCantOpen;
    }

    /// <summary>
    /// Throws SQLite's own refusal when <paramref name="connection"/>, opened to write, holds its file for reading
    /// only: SQLite quietly opens a write-protected file so, and every write would fail later, one by one.
    /// </summary>
    public static void RefuseIfReadOnly(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
        {
            throw new SqliteException("the file is write-protected", SqliteReadOnly);
        }
    }

    /// <summary>Whether a write-ahead log with changes not yet in the file lies beside <paramref name="path"/>.</summary>
    public static bool HasWriteAheadLog(string path)
    {
        var wal = new FileInfo(path + "-wal");
        return wal.Exists && wal.Length > 0;
    }

    /// <summary>A connection string that opens <paramref name="path"/> for reading only; <paramref name="immutable"/>
    /// reads the file alone, with no log and no index, so nothing beside it is made.</summary>
    public static string ConnectionString(string path, bool immutable) => new SqliteConnectionStringBuilder
    {
        DataSource = immutable ? ImmutableUri(path) : path,
        Mode = SqliteOpenMode.ReadOnly,

        // A pooled connection would keep the file open after Dispose; a damaged file must be movable then.
        Pooling = false,
    }.ToString();

    /// <summary>The path as an SQLite URI with the immutable flag; characters a URI reserves are escaped.</summary>
    private static string ImmutableUri(string path)
    {
        var full = Path.GetFullPath(path).Replace('\\', '/');
        var uri = new StringBuilder("file:");
        if (!full.StartsWith('/'))
        {
            uri.Append('/');
        }

        foreach (var b in Encoding.UTF8.GetBytes(full))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '.' or '_' or '~' or ':')
            {
                uri.Append(c);
            }
            else
            {
                uri.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }

        return uri.Append("?immutable=1").ToString();
    }
}
