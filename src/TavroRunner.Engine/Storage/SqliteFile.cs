using System.Runtime.InteropServices;
using System.Text;

namespace TavroRunner.Engine.Storage;

/// <summary>
/// One open SQLite database: the game's saved files each keep one (or open one for a moment). It talks to the
/// library directly, so opening a file loads nothing but the library itself, and a statement prepared once can
/// be stepped again and again without allocating. Closing it finalizes whatever statements are still open, so
/// the file is closed for certain (a damaged file can then be moved aside). Not thread-safe: use it from one
/// thread at a time.
/// </summary>
public sealed unsafe class SqliteFile : IDisposable
{
    private readonly List<SqliteStatement> _statements = [];
    private nint _db;

    private SqliteFile(nint db, string source)
    {
        _db = db;
        Source = source;
    }

    /// <summary>The file at <paramref name="path"/>, or an SQLite URI ("file:...?immutable=1") when it starts with "file:".</summary>
    public static SqliteFile Open(string path, SqliteAccess access)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var flags = access switch
        {
            SqliteAccess.ReadOnly => SqliteNative.OpenReadOnly,
            SqliteAccess.ReadWrite => SqliteNative.OpenReadWrite,
            _ => SqliteNative.OpenReadWrite | SqliteNative.OpenCreate,
        };
        return Open(path, path.StartsWith("file:", StringComparison.Ordinal) ? flags | SqliteNative.OpenUri : flags);
    }

    /// <summary>A database in memory only, gone when closed.</summary>
    public static SqliteFile InMemory() => Open(":memory:", SqliteNative.OpenReadWrite | SqliteNative.OpenCreate | SqliteNative.OpenMemory);

    /// <summary>What was opened: the path or URI another connection to the same database opens.</summary>
    public string Source { get; }

    /// <summary>Whether SQLite opened the file for reading only (it does so quietly for a write-protected file).</summary>
    public bool IsReadOnly
    {
        get
        {
            fixed (byte* main = "main"u8)
            {
                return SqliteNative.sqlite3_db_readonly(Handle, main) == 1;
            }
        }
    }

    /// <summary>Whether a transaction is open (begun and neither committed nor rolled back).</summary>
    public bool InTransaction => SqliteNative.sqlite3_get_autocommit(Handle) == 0;

    /// <summary>How long a statement waits for another connection holding the file before it is refused as busy; none at first.</summary>
    public TimeSpan BusyTimeout
    {
        set => _ = SqliteNative.sqlite3_busy_timeout(Handle, (int)Math.Clamp(value.TotalMilliseconds, 0, int.MaxValue));
    }

    internal nint Handle => _db != 0 ? _db : throw new ObjectDisposedException(nameof(SqliteFile));

    /// <summary>Runs every statement of <paramref name="sql"/> to its end.</summary>
    public void Execute(string sql)
    {
        ArgumentNullException.ThrowIfNull(sql);
        var text = Utf8(sql);
        fixed (byte* start = text)
        {
            var next = start;
            var end = start + text.Length - 1;
            while (next < end)
            {
                var result = SqliteNative.sqlite3_prepare_v2(Handle, next, (int)(end - next), out var statement, out var tail);
                if (result != SqliteNative.Ok)
                {
                    throw Refusal(result);
                }

                next = tail;
                if (statement == 0)
                {
                    // Only blanks or a comment were left.
                    continue;
                }

                try
                {
                    int step;
                    while ((step = SqliteNative.sqlite3_step(statement)) == SqliteNative.Row)
                    {
                    }

                    if (step != SqliteNative.Done)
                    {
                        throw Refusal(step);
                    }
                }
                finally
                {
                    _ = SqliteNative.sqlite3_finalize(statement);
                }
            }
        }
    }

    /// <summary>The first column of the first row <paramref name="sql"/> gives (a long, a double, a string, bytes), or null.</summary>
    public object? Scalar(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Step() ? statement.GetValue(0) : null;
    }

    /// <summary>Copies the whole database, page for page, into <paramref name="destination"/> (one in memory, say),
    /// in place of what that held; this file is only read.</summary>
    public void CopyInto(SqliteFile destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        nint backup;
        fixed (byte* main = "main"u8)
        {
            backup = SqliteNative.sqlite3_backup_init(destination.Handle, main, Handle, main);
        }

        if (backup == 0)
        {
            throw destination.Refusal(SqliteNative.sqlite3_extended_errcode(destination.Handle));
        }

        // Every page in one step; the result that counts is the finish's.
        _ = SqliteNative.sqlite3_backup_step(backup, -1);
        var result = SqliteNative.sqlite3_backup_finish(backup);
        if (result != SqliteNative.Ok)
        {
            throw destination.Refusal(result);
        }
    }

    /// <summary>Begins a transaction; commit it, or dispose it to roll it back.</summary>
    public SqliteTransaction BeginTransaction() => new(this);

    /// <summary>One statement, ready to be given its values and stepped; dispose it when done (closing the file does too).</summary>
    public SqliteStatement Prepare(string sql)
    {
        ArgumentNullException.ThrowIfNull(sql);
        nint statement;
        int result;
        fixed (byte* text = Utf8(sql))
        {
            result = SqliteNative.sqlite3_prepare_v2(Handle, text, -1, out statement, out _);
        }

        if (result != SqliteNative.Ok)
        {
            throw Refusal(result);
        }

        if (statement == 0)
        {
            throw new ArgumentException("The text holds no statement.", nameof(sql));
        }

        var prepared = new SqliteStatement(this, statement);
        lock (_statements)
        {
            _statements.Add(prepared);
        }

        return prepared;
    }

    public void Dispose()
    {
        if (_db == 0)
        {
            return;
        }

        SqliteStatement[] open;
        lock (_statements)
        {
            open = _statements.ToArray();
        }

        foreach (var statement in open)
        {
            statement.Dispose();
        }

        _ = SqliteNative.sqlite3_close_v2(_db);
        _db = 0;
    }

    internal void Forget(SqliteStatement statement)
    {
        lock (_statements)
        {
            _statements.Remove(statement);
        }
    }

    /// <summary>The file's last error, worded as SQLite's data libraries word it.</summary>
    internal SqliteFileException Refusal(int result) => Refusal(_db, result);

    private static SqliteFile Open(string path, int flags)
    {
        nint db;
        int result;
        fixed (byte* name = Utf8(path))
        {
            result = SqliteNative.sqlite3_open_v2(name, out db, flags, null);
        }

        if (result == SqliteNative.Ok)
        {
            return new SqliteFile(db, path);
        }

        // Even a failed open gives a handle (for the message), which must be closed.
        var refusal = Refusal(db, result);
        _ = SqliteNative.sqlite3_close_v2(db);
        throw refusal;
    }

    private static SqliteFileException Refusal(nint db, int result)
    {
        var message = db == 0 ? null : Marshal.PtrToStringUTF8((nint)SqliteNative.sqlite3_errmsg(db));
        return new SqliteFileException($"SQLite Error {result}: '{message ?? "out of memory"}'.", result & 0xFF, db == 0 ? result : SqliteNative.sqlite3_extended_errcode(db));
    }

    private static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
