namespace TavroRunner.Desktop.Launch;

/// <summary>The data directory's lock cannot be taken for a reason the player has to mend; the message says how.</summary>
public sealed class DataDirectoryLockException : Exception
{
    public DataDirectoryLockException()
    {
    }

    public DataDirectoryLockException(string message)
        : base(message)
    {
    }

    public DataDirectoryLockException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
