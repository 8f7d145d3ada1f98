using TavroRunner.Engine.Platform;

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
        var file = RegularFile.Read(path, ReplayFormat.MaxBytes);
        if (file.Status == FileReadStatus.Missing)
        {
            throw new FileNotFoundException($"There is no replay file '{path}'.", path);
        }

        if (file.Status == FileReadStatus.Refused || file.Bytes.IsEmpty)
        {
            throw new ReplayFormatException($"'{path}' is not a replay: it {file.Problem ?? "is empty"}.");
        }

        try
        {
            return ReplayFormat.Read(file.Bytes.Span);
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
