namespace TavroRunner.Desktop.Launch;

/// <summary>
/// One game per data directory: two games on the same saved game would each keep their own coins in memory
/// and overwrite the other's. The lock is the operating system's on a file in the directory, so it goes with
/// the process however the process ends.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "tavro-runner.lock";

    private readonly FileStream _file;

    private DataDirectoryLock(FileStream file) => _file = file;

    /// <summary>The lock on <paramref name="dataDirectory"/>, or null when another game holds it.</summary>
    public static DataDirectoryLock? TryAcquire(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        try
        {
            // Not sharing the file is an exclusive advisory lock on Linux and macOS and a share lock on Windows.
            return new DataDirectoryLock(new FileStream(Path.Combine(dataDirectory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
