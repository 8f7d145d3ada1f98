namespace TavroRunner.Game.Sdks;

/// <summary>
/// The one way the online clients read a small file of the data folder, which anyone could have replaced: only a
/// regular file, never more than its limit, never a directory. A file that is not read is said why in
/// <c>problem</c>; a missing one is null with no problem.
/// </summary>
internal static class SdkFiles
{
    public static string? ReadText(string path, int maxBytes, out string? problem)
    {
        problem = null;
        var info = new FileInfo(path);
        try
        {
            if (!info.Exists)
            {
                problem = Directory.Exists(path) ? "is a directory, not a regular file" : null;
                return null;
            }

            if (info.Length > maxBytes)
            {
                problem = $"is larger than {maxBytes} bytes";
                return null;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            var buffer = new byte[maxBytes + 1];
            var read = 0;
            for (int got; read < buffer.Length && (got = stream.Read(buffer, read, buffer.Length - read)) > 0;)
            {
                read += got;
            }

            if (read > maxBytes)
            {
                problem = $"grew past {maxBytes} bytes while it was read";
                return null;
            }

            var bytes = buffer.AsSpan(0, read);
            return System.Text.Encoding.UTF8.GetString(bytes.StartsWith(System.Text.Encoding.UTF8.Preamble) ? bytes[3..] : bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
    }
}
