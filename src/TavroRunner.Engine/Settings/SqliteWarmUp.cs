using Microsoft.Data.Sqlite;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// SQLite's native library and its provider load on the first connection of a process, which takes most of
/// the time the saved game takes to open. A launch that will open it can have them loaded first, on a thread
/// of its own, before it even knows where the file is.
/// </summary>
public static class SqliteWarmUp
{
    /// <summary>Loads them with a connection to nothing. A library that cannot be loaded fails the same way, and is reported, when the store opens.</summary>
    public static void Load()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
    }
}
