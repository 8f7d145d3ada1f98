/*
 * Checks SqliteFile and its statements against real databases, in memory or in a temporary
 * directory. A statement is prepared, bound, then run or stepped through, and reset before it is
 * used with new values. The later tests cover the error codes of refusals and what closing a file
 * does to open statements and to work that was not committed.
 */
using TavroRunner.Engine.Storage;

namespace TavroRunner.Tests.Engine.Storage;

public sealed class SqliteFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Empty text, no bytes and null are separate cases because each must come back as itself and
    /// not as one of the others.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "whole number", long.MinValue },
        { "real number", -0.1 },
        { "text", "Ünïcødé 角色 '); DROP TABLE t; --" },
        { "empty text", "" },
        { "bytes", new byte[] { 0, 1, 255 } },
        { "no bytes", Array.Empty<byte>() },
        { "no value", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_comes_back_as_it_was_bound_by_name_and_by_number(string kind, object? value)
    {
        using var file = SqliteFile.Open(_dir.File("values.db"), SqliteAccess.ReadWriteCreate);
        // An ANY column in a STRICT table stores values without converting them, so a change of
        // type would come from the binding or the reading.
        file.Execute("CREATE TABLE t (a ANY, b ANY) STRICT");
        // The name $a is given number 1, so ?2 is the second parameter and one row tests both ways
        // of binding.
        using (var insert = file.Prepare("INSERT INTO t VALUES ($a, ?2)"))
        {
            Bind(insert, value);
            insert.Run();
        }

        using var read = file.Prepare("SELECT a, b FROM t");
        Assert.True(read.Step(), kind);
        Assert.Equal(value, read.GetValue(0));
        Assert.Equal(value, read.GetValue(1));
        Assert.False(read.Step());
    }

    [Fact]
    public void A_statement_runs_again_with_new_values_after_a_reset()
    {
        using var file = SqliteFile.InMemory();
        // The comment and spaces after the last statement must not be taken for another statement.
        file.Execute("CREATE TABLE t (k TEXT PRIMARY KEY, v INTEGER); -- a comment after the last statement\n  ");
        using var upsert = file.Prepare("INSERT INTO t VALUES (?1, ?2) ON CONFLICT (k) DO UPDATE SET v = excluded.v");
        foreach (var (key, value) in new[] { ("a", 1L), ("b", 2L), ("a", 3L) })
        {
            // One row is reported whether the upsert inserts or updates.
            Assert.Equal(1, upsert.Bind(1, key.AsSpan()).Bind(2, value).Run());
            upsert.Reset();
        }

        // The second write to a replaces 1 with 3, so the sum is 3 + 2 = 5.
        Assert.Equal(5L, file.Scalar("SELECT sum(v) FROM t"));
        Assert.Null(file.Scalar("SELECT v FROM t WHERE k = 'none'"));
    }

    [Fact]
    public void Refusals_say_what_SQLite_said_with_its_code()
    {
        using var file = SqliteFile.InMemory();
        file.Execute("CREATE TABLE t (k TEXT PRIMARY KEY)");
        file.Execute("INSERT INTO t VALUES ('a')");

        var syntax = Assert.Throws<SqliteFileException>(() => file.Execute("SELEKT 1"));
        var duplicate = Assert.Throws<SqliteFileException>(() => file.Execute("INSERT INTO t VALUES ('a')"));
        File.WriteAllText(_dir.File("text.db"), "this is no database, only text long enough to be read as a page header");
        // SQLite may not read the header until the first query, so opening and querying share one
        // lambda and the error is caught from either.
        var notADatabase = Assert.Throws<SqliteFileException>(() => SqliteFile.Open(_dir.File("text.db"), SqliteAccess.ReadOnly).Scalar("SELECT 1 FROM sqlite_master"));
        var missing = Assert.Throws<SqliteFileException>(() => SqliteFile.Open(_dir.File("missing.db"), SqliteAccess.ReadWrite));

        // These are SQLite's own result codes: 1 for a general error, 19 for a broken constraint,
        // 26 for a file that is no database and 14 for one that cannot be opened.
        Assert.Equal((1, "SQLite Error 1: 'near \"SELEKT\": syntax error'."), (syntax.ErrorCode, syntax.Message));
        Assert.Equal(19, duplicate.ErrorCode);
        Assert.Equal(26, notADatabase.ErrorCode);
        Assert.Equal(14, missing.ErrorCode);
        Assert.Throws<ArgumentException>(() => file.Prepare("SELECT $known").Bind("$unknown", 1L));
        Assert.Throws<InvalidOperationException>(() =>
        {
            using var read = file.Prepare("SELECT NULL");
            read.Step();
            return read.GetString(0);
        });
    }

    [Fact]
    public void Closing_the_file_finalizes_its_open_statements_and_rolls_back_what_was_not_committed()
    {
        var path = _dir.File("closed.db");
        var file = SqliteFile.Open(path, SqliteAccess.ReadWriteCreate);
        file.Execute("PRAGMA journal_mode = WAL; CREATE TABLE t (v INTEGER)");
        using (var kept = file.BeginTransaction())
        {
            file.Execute("INSERT INTO t VALUES (1)");
            kept.Commit();
        }

        // Disposed without Commit, so the 2 is rolled back and the sum after reopening is 1, not
        // 3.
        using (file.BeginTransaction())
        {
            file.Execute("INSERT INTO t VALUES (2)");
        }

        // Left in the middle of its rows on purpose: closing the file has to finalize it, and
        // disposing it afterwards must do no harm.
        var leftOpen = file.Prepare("SELECT v FROM t");
        Assert.True(leftOpen.Step());
        file.Dispose();
        leftOpen.Dispose();

        // Nothing holds the file once it is closed: it can be moved as a damaged file is set aside.
        File.Move(path, path + ".aside");
        using var reopened = SqliteFile.Open(path + ".aside", SqliteAccess.ReadOnly);
        Assert.Equal(1L, reopened.Scalar("SELECT sum(v) FROM t"));
        Assert.True(reopened.IsReadOnly);
        Assert.Throws<ObjectDisposedException>(() => file.Execute("SELECT 1"));
    }

    /// <summary>
    /// Binds the value to the first parameter by name and to the second by number, choosing the
    /// overload from its runtime type. The default branch is meant for null, but any type without a
    /// case would also be bound as null, so a new type in Values needs its own.
    /// </summary>
    private static void Bind(SqliteStatement statement, object? value)
    {
        switch (value)
        {
            case long number:
                statement.Bind("$a", number).Bind(2, number);
                break;
            case double real:
                statement.Bind("$a", real).Bind(2, real);
                break;
            case string text:
                statement.Bind("$a", text).Bind(2, text);
                break;
            case byte[] bytes:
                statement.Bind("$a", bytes).Bind(2, bytes);
                break;
            default:
                statement.Bind("$a", (string?)null).BindNull(2);
                break;
        }
    }
}
