using System.Text;

namespace TavroRunner.Engine.Storage;

/// <summary>
/// A prepared statement of a <see cref="SqliteFile"/>: given its values by parameter name ("$score") or number
/// (1 for "?1"), then stepped row by row. <see cref="Reset"/> makes it ready to run again with new values;
/// text is bound and read as the runtime holds it, so a statement run again allocates nothing but what it reads.
/// </summary>
public sealed unsafe class SqliteStatement : IDisposable
{
    // SpinWait spins, yields and sleeps in turn: this many tries wait about a second, far longer than a write takes.
    private const int LockedRetries = 5000;

    private readonly SqliteFile _file;
    private nint _statement;

    internal SqliteStatement(SqliteFile file, nint statement)
    {
        _file = file;
        _statement = statement;
    }

    private nint Handle => _statement != 0 ? _statement : throw new ObjectDisposedException(nameof(SqliteStatement));

    public SqliteStatement Bind(string name, long value) => Bind(IndexOf(name), value);

    public SqliteStatement Bind(string name, double value) => Bind(IndexOf(name), value);

    /// <summary>Binds text; null binds no value.</summary>
    public SqliteStatement Bind(string name, string? value) => Bind(IndexOf(name), value);

    /// <summary>Binds bytes; null binds no value.</summary>
    public SqliteStatement Bind(string name, byte[]? value) => Bind(IndexOf(name), value);

    public SqliteStatement Bind(int index, long value) => Checked(SqliteNative.sqlite3_bind_int64(Handle, index, value));

    public SqliteStatement Bind(int index, double value) => Checked(SqliteNative.sqlite3_bind_double(Handle, index, value));

    public SqliteStatement Bind(int index, ReadOnlySpan<char> value)
    {
        fixed (char* text = value)
        {
            // A pointer that is not null even for empty text, so it binds as text and not as no value.
            var start = text == null ? (char*)&index : text;
            return Checked(SqliteNative.sqlite3_bind_text16(Handle, index, start, value.Length * sizeof(char), SqliteNative.Transient));
        }
    }

    public SqliteStatement Bind(int index, string? value) => value is null ? BindNull(index) : Bind(index, value.AsSpan());

    public SqliteStatement Bind(int index, byte[]? value)
    {
        if (value is null)
        {
            return BindNull(index);
        }

        fixed (byte* bytes = value)
        {
            var start = bytes == null ? (byte*)&index : bytes;
            return Checked(SqliteNative.sqlite3_bind_blob(Handle, index, start, value.Length, SqliteNative.Transient));
        }
    }

    public SqliteStatement BindNull(int index) => Checked(SqliteNative.sqlite3_bind_null(Handle, index));

    /// <summary>Steps to the next row: true when there is one to read, false once the statement has run to its end.</summary>
    public bool Step()
    {
        var result = SqliteNative.sqlite3_step(Handle);

        // Connections sharing one database in memory lock its tables from each other, which the busy timeout does
        // not wait out: the statement is tried again a while, as the other connection's write is short.
        var spinner = default(SpinWait);
        for (var tries = 0; result == SqliteNative.Locked && tries < LockedRetries; tries++)
        {
            _ = SqliteNative.sqlite3_reset(Handle);
            spinner.SpinOnce();
            result = SqliteNative.sqlite3_step(Handle);
        }

        return result switch
        {
            SqliteNative.Row => true,
            SqliteNative.Done => false,
            _ => throw _file.Refusal(result),
        };
    }

    /// <summary>Runs the statement to its end; returns how many rows it changed.</summary>
    public int Run()
    {
        while (Step())
        {
        }

        return SqliteNative.sqlite3_changes(_file.Handle);
    }

    /// <summary>Makes the statement ready to run again; the values bound stay until bound anew.</summary>
    public void Reset()
    {
        // What it returns is the last step's failure, which that step has thrown already.
        _ = SqliteNative.sqlite3_reset(Handle);
    }

    /// <summary>What column <paramref name="column"/> of the current row holds.</summary>
    public SqliteValueKind KindOf(int column) => (SqliteValueKind)SqliteNative.sqlite3_column_type(Handle, column);

    public bool IsNull(int column) => KindOf(column) == SqliteValueKind.Null;

    /// <summary>The column as a whole number (SQLite converts other kinds); throws on no value.</summary>
    public long GetInt64(int column)
    {
        RequireValue(column);
        return SqliteNative.sqlite3_column_int64(Handle, column);
    }

    public int GetInt32(int column) => checked((int)GetInt64(column));

    public double GetDouble(int column)
    {
        RequireValue(column);
        return SqliteNative.sqlite3_column_double(Handle, column);
    }

    /// <summary>The column as text (SQLite converts other kinds); throws on no value.</summary>
    public string GetString(int column)
    {
        RequireValue(column);
        var text = SqliteNative.sqlite3_column_text16(Handle, column);
        return text == null ? "" : new string(text, 0, SqliteNative.sqlite3_column_bytes16(Handle, column) / sizeof(char));
    }

    /// <summary>The column's bytes; throws on no value.</summary>
    public byte[] GetBlob(int column)
    {
        RequireValue(column);
        var bytes = SqliteNative.sqlite3_column_blob(Handle, column);
        return bytes == null ? [] : new ReadOnlySpan<byte>(bytes, SqliteNative.sqlite3_column_bytes(Handle, column)).ToArray();
    }

    /// <summary>The column as what it holds: a long, a double, a string, bytes, or null.</summary>
    public object? GetValue(int column) => KindOf(column) switch
    {
        SqliteValueKind.WholeNumber => GetInt64(column),
        SqliteValueKind.RealNumber => GetDouble(column),
        SqliteValueKind.Text => GetString(column),
        SqliteValueKind.Blob => GetBlob(column),
        _ => null,
    };

    public void Dispose()
    {
        if (_statement == 0)
        {
            return;
        }

        _ = SqliteNative.sqlite3_finalize(_statement);
        _statement = 0;
        _file.Forget(this);
    }

    private void RequireValue(int column)
    {
        if (KindOf(column) == SqliteValueKind.Null)
        {
            throw new InvalidOperationException($"Column {column} holds no value.");
        }
    }

    private int IndexOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var bytes = new byte[Encoding.UTF8.GetByteCount(name) + 1];
        Encoding.UTF8.GetBytes(name, bytes);
        fixed (byte* text = bytes)
        {
            var index = SqliteNative.sqlite3_bind_parameter_index(Handle, text);
            return index > 0 ? index : throw new ArgumentException($"The statement has no parameter '{name}'.", nameof(name));
        }
    }

    private SqliteStatement Checked(int result) => result == SqliteNative.Ok ? this : throw _file.Refusal(result);
}
