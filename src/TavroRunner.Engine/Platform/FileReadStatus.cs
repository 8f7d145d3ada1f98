namespace TavroRunner.Engine.Platform;

public enum FileReadStatus
{
    /// <summary>The file was read whole.</summary>
    Read,

    /// <summary>There is no such file; usually nothing to say.</summary>
    Missing,

    /// <summary>Something is there that is not read: a pipe, a device, a directory, a file too large or unreadable.</summary>
    Refused,
}
