using Microsoft.Data.Sqlite;

namespace TavroRunner.Tests.Support;

/// <summary>
/// A settings file held by another connection, as a second copy of the game would hold it: until this is
/// disposed, every write to the file meets a busy file and is refused.
/// </summary>
internal sealed class HeldSettingsFile : IDisposable
{
    private readonly SqliteConnection _connection;

    public HeldSettingsFile(string path)
    {
        _connection = new SqliteConnection($"Data Source={path};Pooling=False");
        _connection.Open();
        using var hold = _connection.CreateCommand();
        hold.CommandText = "BEGIN EXCLUSIVE";
        hold.ExecuteNonQuery();
    }

    public void Dispose() => _connection.Dispose();
}
