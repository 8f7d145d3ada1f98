namespace TavroRunner.Engine.Storage;

/// <summary>
/// A transaction of a <see cref="SqliteFile"/>, begun with the file's write lock taken, so what it reads stays
/// true until it commits. Disposing it uncommitted rolls it back.
/// </summary>
public sealed class SqliteTransaction : IDisposable
{
    private readonly SqliteFile _file;
    private bool _ended;

    internal SqliteTransaction(SqliteFile file)
    {
        _file = file;
        file.Execute("BEGIN IMMEDIATE");
    }

    public void Commit()
    {
        _file.Execute("COMMIT");
        _ended = true;
    }

    public void Dispose()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        if (_file.InTransaction)
        {
            try
            {
                _file.Execute("ROLLBACK");
            }
            catch (SqliteFileException)
            {
                // The file rolls back what it cannot finish when it is closed.
            }
        }
    }
}
