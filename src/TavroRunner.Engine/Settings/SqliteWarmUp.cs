using TavroRunner.Engine.Storage;

namespace TavroRunner.Engine.Settings;

/// <summary>
/// SQLite's native library loads on the first file a process opens. A launch that will open the saved game
/// can have it loaded first, on a thread of its own, before it even knows where the file is.
/// </summary>
public static class SqliteWarmUp
{
    /// <summary>Loads it with a database in memory. A library that cannot be loaded fails the same way, and is reported, when the store opens.</summary>
    public static void Load()
    {
        using var database = SqliteFile.InMemory();
    }
}
