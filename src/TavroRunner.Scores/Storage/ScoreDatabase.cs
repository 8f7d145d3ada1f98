using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TavroRunner.Scores.Storage;

/// <summary>
/// The connection to whichever database holds the boards: an embedded SQLite file for one process, or PostgreSQL
/// for several processes sharing one database. Everything above this class speaks the same SQL to both.
/// </summary>
internal sealed class ScoreDatabase : IAsyncDisposable
{
    public const string SqliteFileName = "scores.db";

    // SQLite takes one writer at a time; queueing writers here keeps them off its busy-retry loop.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private ScoreDatabase(DatabaseKind kind, DbDataSource source, string where)
    {
        Kind = kind;
        Source = source;
        Where = where;
    }

    public DatabaseKind Kind { get; }

    public DbDataSource Source { get; }

    /// <summary>Where the data is, for the start-up log line; never holds a password.</summary>
    public string Where { get; }

    public static ScoreDatabase Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            // The API runs a handful of statements over and over; prepared once per connection, they skip planning.
            builder.MaxAutoPrepare = 16;
        }
        var where = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        return new ScoreDatabase(DatabaseKind.Postgres, NpgsqlDataSource.Create(builder), where);
    }

    public static ScoreDatabase Sqlite(string directory)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, SqliteFileName);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        };
        var database = new ScoreDatabase(DatabaseKind.Sqlite, SqliteFactory.Instance.CreateDataSource(builder.ToString()), $"SQLite file {path}");
        using var connection = database.Source.OpenConnection();
        using var wal = connection.CreateCommand();
        // WAL lets the top-N reads go on while a submission is written.
        wal.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
        wal.ExecuteNonQuery();
        return database;
    }

    /// <summary>Opens a connection with a write transaction begun; SQLite writers wait their turn first.</summary>
    public async Task<WriteScope> BeginWriteAsync(CancellationToken cancel)
    {
        var gate = Kind == DatabaseKind.Sqlite ? _sqliteWriter : null;
        if (gate is not null)
        {
            await gate.WaitAsync(cancel);
        }
        try
        {
            var connection = await Source.OpenConnectionAsync(cancel);
            var transaction = await connection.BeginTransactionAsync(cancel);
            return new WriteScope(connection, transaction, gate);
        }
        catch
        {
            gate?.Release();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Source.DisposeAsync();
        _sqliteWriter.Dispose();
        if (Kind == DatabaseKind.Sqlite)
        {
            // Pooled SQLite connections keep the file open; release this file's so its directory can be removed,
            // leaving other databases in the process (another server's, in tests) their pools.
            using var pooled = new SqliteConnection(Source.ConnectionString);
            SqliteConnection.ClearPool(pooled);
        }
    }
}
