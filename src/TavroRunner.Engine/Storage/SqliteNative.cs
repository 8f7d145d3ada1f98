/*
 * Declares the SQLite C functions that SqliteFile and SqliteStatement call, with the numbers they
 * pass and compare. A database handle comes from sqlite3_open_v2 and ends in sqlite3_close_v2; a
 * statement handle comes from sqlite3_prepare_v2, is bound, stepped and read, and ends in
 * sqlite3_finalize. Results come back raw: the callers compare them and build a
 * SqliteFileException from those they refuse.
 */
using System.Runtime.InteropServices;

namespace TavroRunner.Engine.Storage;

/// <summary>
/// The few calls of SQLite's library the game's files need, declared with plain pointers and numbers so their
/// marshalling is compiled ahead with the rest of the engine instead of being made at run time.
/// </summary>
internal static unsafe partial class SqliteNative
{
    // The library the SQLite native package puts beside the game for every platform it ships on.
    private const string Library = "e_sqlite3";

    /// <summary>
    /// A successful step answers Row or Done, not Ok, so step results need their own test.
    /// </summary>
    public const int Ok = 0;
    public const int Locked = 6;
    public const int Row = 100;
    public const int Done = 101;

    /// <summary>
    /// Open flags combine by OR: a read-only URI opens with 0x1 | 0x40 = 0x41.
    /// </summary>
    public const int OpenReadOnly = 0x1;
    public const int OpenReadWrite = 0x2;
    public const int OpenCreate = 0x4;
    public const int OpenUri = 0x40;
    public const int OpenMemory = 0x80;

    /// <summary>SQLITE_TRANSIENT: the library copies a bound value before the call returns.</summary>
    public static readonly nint Transient = -1;

    [LibraryImport(Library)]
    public static partial int sqlite3_open_v2(byte* path, out nint db, int flags, byte* vfs);

    [LibraryImport(Library)]
    public static partial int sqlite3_close_v2(nint db);

    /// <summary>
    /// SQLite owns this text and may overwrite it on the next call, so copy it before closing the
    /// handle.
    /// </summary>
    [LibraryImport(Library)]
    public static partial byte* sqlite3_errmsg(nint db);

    [LibraryImport(Library)]
    public static partial int sqlite3_extended_errcode(nint db);

    [LibraryImport(Library)]
    public static partial int sqlite3_busy_timeout(nint db, int milliseconds);

    /// <summary>
    /// Destination comes first; 0 means failure, with the error kept on the destination's handle.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint sqlite3_backup_init(nint destination, byte* destinationName, nint source, byte* sourceName);

    [LibraryImport(Library)]
    public static partial int sqlite3_backup_step(nint backup, int pages);

    [LibraryImport(Library)]
    public static partial int sqlite3_backup_finish(nint backup);

    [LibraryImport(Library)]
    public static partial int sqlite3_changes(nint db);

    [LibraryImport(Library)]
    public static partial int sqlite3_get_autocommit(nint db);

    /// <summary>
    /// Gives 1 for read-only, 0 for writable and -1 for an unknown database name, hence the test
    /// against 1.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int sqlite3_db_readonly(nint db, byte* name);

    /// <summary>
    /// A negative length reads up to the zero byte; tail points past the first statement, which
    /// lets Execute walk through several.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int sqlite3_prepare_v2(nint db, byte* sql, int bytes, out nint statement, out byte* tail);

    [LibraryImport(Library)]
    public static partial int sqlite3_finalize(nint statement);

    [LibraryImport(Library)]
    public static partial int sqlite3_step(nint statement);

    [LibraryImport(Library)]
    public static partial int sqlite3_reset(nint statement);

    /// <summary>
    /// Parameters count from 1, so 0 means the name was not found.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int sqlite3_bind_parameter_index(nint statement, byte* name);

    [LibraryImport(Library)]
    public static partial int sqlite3_bind_int64(nint statement, int index, long value);

    [LibraryImport(Library)]
    public static partial int sqlite3_bind_double(nint statement, int index, double value);

    /// <summary>
    /// Length is in bytes, not characters: "abc" passes 6.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int sqlite3_bind_text16(nint statement, int index, char* text, int bytes, nint destructor);

    [LibraryImport(Library)]
    public static partial int sqlite3_bind_blob(nint statement, int index, byte* value, int bytes, nint destructor);

    [LibraryImport(Library)]
    public static partial int sqlite3_bind_null(nint statement, int index);

    [LibraryImport(Library)]
    public static partial int sqlite3_column_type(nint statement, int column);

    [LibraryImport(Library)]
    public static partial long sqlite3_column_int64(nint statement, int column);

    [LibraryImport(Library)]
    public static partial double sqlite3_column_double(nint statement, int column);

    /// <summary>
    /// The pointer lasts only until the next step, reset, finalize or conversion, so callers copy
    /// it at once.
    /// </summary>
    [LibraryImport(Library)]
    public static partial char* sqlite3_column_text16(nint statement, int column);

    [LibraryImport(Library)]
    public static partial int sqlite3_column_bytes16(nint statement, int column);

    /// <summary>
    /// An empty blob also gives null, so GetBlob rules out a missing value first.
    /// </summary>
    [LibraryImport(Library)]
    public static partial byte* sqlite3_column_blob(nint statement, int column);

    [LibraryImport(Library)]
    public static partial int sqlite3_column_bytes(nint statement, int column);
}
