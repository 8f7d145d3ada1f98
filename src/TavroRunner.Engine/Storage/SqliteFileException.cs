namespace TavroRunner.Engine.Storage;

/// <summary>SQLite refused a call on a file: <see cref="ErrorCode"/> says why (SQLite's primary result code).</summary>
public sealed class SqliteFileException : Exception
{
    public SqliteFileException()
    {
    }

    public SqliteFileException(string message)
        : base(message)
    {
    }

    public SqliteFileException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public SqliteFileException(string message, int errorCode, int extendedErrorCode = 0)
        : base(message)
    {
        ErrorCode = errorCode;
        ExtendedErrorCode = extendedErrorCode == 0 ? errorCode : extendedErrorCode;
    }

    /// <summary>SQLite's primary result code (11 a damaged file, 26 not a database, 5 busy...).</summary>
    public int ErrorCode { get; }

    /// <summary>The extended result code, which says more of the same (an I/O error's kind...).</summary>
    public int ExtendedErrorCode { get; }
}
