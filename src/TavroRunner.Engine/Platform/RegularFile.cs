using Microsoft.Win32.SafeHandles;

namespace TavroRunner.Engine.Platform;

/// <summary>
/// The one way the game opens a file that anyone could have put in its folders. Only a regular file is read or
/// written, and never more of it than its limit: a pipe would hold the launch until something wrote to it, a
/// device such as /dev/zero never ends, a huge file would be taken whole into memory. The handle is checked
/// once opened, without waiting, so a path swapped for a pipe between a look and the open cannot fool it.
/// </summary>
public static class RegularFile
{
    /// <summary>The whole file at <paramref name="path"/>, when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static FileRead Read(string path, int maxBytes) => Read(path, maxBytes, whole: true);

    /// <summary>The first <paramref name="bytes"/> of the regular file at <paramref name="path"/> (all of a shorter one).</summary>
    public static FileRead ReadStart(string path, int bytes) => Read(path, bytes, whole: false);

    /// <summary>
    /// The regular file at <paramref name="path"/> opened for writing at its end, made when missing. Throws an
    /// <see cref="IOException"/> that says what is there instead (a pipe, a device), or why it cannot be opened.
    /// </summary>
    public static FileStream OpenForAppend(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        for (var attempt = 0; ; attempt++)
        {
            if (NativeFiles.OpenRegular(path, FileAccess.Write, out var problem) is { } handle)
            {
                var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
                stream.Seek(0, SeekOrigin.End);
                return stream;
            }

            if (problem is not null)
            {
                throw new IOException($"'{path}' {problem}");
            }

            try
            {
                // Made only where nothing is (not even a link), so this open cannot meet a pipe either.
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            }
            catch (IOException) when (attempt == 0 && File.Exists(path))
            {
                // Made by someone else in between: open what is there now, once.
            }
        }
    }

    private static FileRead Read(string path, int limit, bool whole)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(limit, Array.MaxLength);
        using var handle = NativeFiles.OpenRegular(path, FileAccess.Read, out var problem);
        if (handle is null)
        {
            return problem is null ? new FileRead(FileReadStatus.Missing, default, null) : Refused(problem);
        }

        try
        {
            var length = RandomAccess.GetLength(handle);
            if (whole && length > limit)
            {
                return Refused($"is larger than {limit} bytes");
            }

            return ReadUpTo(handle, (int)Math.Min(length, limit), limit, whole);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Refused($"cannot be read ({e.Message})");
        }
    }

    /// <summary>Reads until the end or one byte past the limit, so a file that grows while it is read is still caught.</summary>
    private static FileRead ReadUpTo(SafeFileHandle handle, int expected, int limit, bool whole)
    {
        // Some regular files (the kernel's own) say they are empty and are not: the buffer grows as they are read.
        var buffer = new byte[Math.Min(expected, limit) + 1];
        var read = 0;
        while (true)
        {
            var got = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            if (got == 0)
            {
                return new FileRead(FileReadStatus.Read, buffer.AsMemory(0, read), null);
            }

            read += got;
            if (read > limit)
            {
                return whole ? Refused($"grew past {limit} bytes while it was read") : new FileRead(FileReadStatus.Read, buffer.AsMemory(0, limit), null);
            }

            if (read == buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)limit + 1));
            }
        }
    }

    private static FileRead Refused(string problem) => new(FileReadStatus.Refused, default, problem);
}
