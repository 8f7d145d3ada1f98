using System.Globalization;
using System.Text;

namespace TavroRunner.Engine.Storage;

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
    public static bool IsWriteRefused(SqliteFileException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e.ErrorCode is SqliteReadOnly or SqliteIoError or SqliteCantOpen;
    }

    /// <summary>
    /// Throws SQLite's own refusal when <paramref name="file"/>, opened to write, holds its file for reading only:
    /// SQLite quietly opens a write-protected file so, and every write would fail later, one by one.
    /// </summary>
    public static void RefuseIfReadOnly(SqliteFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.IsReadOnly)
        {
            throw new SqliteFileException("the file is write-protected", SqliteReadOnly);
        }
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> is there and refuses writes (its rights, a read-only disk). Asked
    /// of SQLite with an open that reads nothing, so nothing is made beside the file; anything else is false, for
    /// the read itself to say what it is.
    /// </summary>
    public static bool IsWriteProtected(string path)
    {
        try
        {
            using var file = SqliteFile.Open(path, SqliteAccess.ReadWrite);
            return file.IsReadOnly;
        }
        catch (SqliteFileException)
        {
            return false;
        }
    }

    /// <summary>Whether a write-ahead log with changes not yet in the file lies beside <paramref name="path"/>.</summary>
    public static bool HasWriteAheadLog(string path)
    {
        var wal = new FileInfo(path + "-wal");
        return wal.Exists && wal.Length > 0;
    }

    /// <summary>The path as an SQLite URI with the immutable flag, which reads the file alone, with no log and no
    /// index, so nothing beside it is made; characters a URI reserves are escaped.</summary>
    public static string ImmutableUri(string path)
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
