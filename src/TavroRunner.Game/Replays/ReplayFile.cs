namespace TavroRunner.Game.Replays;

/// <summary>Replays as files: read with care (whatever a player or a tool hands in), written whole or not at all.</summary>
public static class ReplayFile
{
    /// <summary>Reads the replay at <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFormatException">The file is not a replay this game reads; the message says why.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static Replay Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path))
        {
            throw new ReplayFormatException($"'{path}' is a folder, not a replay file.");
        }

        var file = new FileInfo(path);
        if (!file.Exists)
        {
            throw new FileNotFoundException($"There is no replay file '{path}'.", path);
        }

        // A pipe or a device reports no length and could block once opened, so only a file of a plausible size is.
        if (file.Length is 0 or > ReplayFormat.MaxBytes)
        {
            throw new ReplayFormatException($"'{path}' is not a replay: it is empty, not a regular file, or larger than {ReplayFormat.MaxBytes:N0} bytes.");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = new byte[ReplayFormat.MaxBytes + 1];
        var length = 0;
        for (int read; length < bytes.Length && (read = stream.Read(bytes, length, bytes.Length - length)) > 0;)
        {
            length += read;
        }

        try
        {
            return ReplayFormat.Read(bytes.AsSpan(0, length));
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFormatException($"'{path}' cannot be replayed. {e.Message}", e);
        }
    }

    /// <summary>Writes <paramref name="replay"/> to <paramref name="path"/>: beside it first, then moved over it, so a crash leaves the old file or the new one.</summary>
    public static void Write(string path, Replay replay)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(replay);
        var full = Path.GetFullPath(path);
        var partial = full + ".partial";
        using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(replay.ToBytes());
            stream.Flush(flushToDisk: true);
        }

        File.Move(partial, full, overwrite: true);
    }
}
