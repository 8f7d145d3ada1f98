/*
 * Holds the connection, transaction and optional writer gate that ScoreDatabase.BeginWriteAsync
 * hands over, and ends all three on disposal.
 */
using System.Data.Common;

namespace TavroRunner.Scores.Storage;

/// <summary>One write transaction on its own connection; disposing without committing rolls it back.</summary>
internal sealed class WriteScope(DbConnection connection, DbTransaction transaction, SemaphoreSlim? gate) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;

    public DbTransaction Transaction { get; } = transaction;

    public DbCommand Command(string sql)
    {
        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        return command;
    }

    public Task CommitAsync(CancellationToken cancel) => Transaction.CommitAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await Transaction.DisposeAsync();
        await Connection.DisposeAsync();
        // Released last, so the next SQLite writer starts only after this transaction has ended;
        // the gate is null for PostgreSQL.
        gate?.Release();
    }
}
