using System.Text;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// Checks a path the game is to write to before anything runs, so a mistake in it is answered at once in plain
/// words instead of after a run, or with a stack trace.
/// </summary>
internal static class OutputPaths
{
    /// <summary>The longest file or folder name most file systems take, in bytes.</summary>
    private const int MaxNameBytes = 255;

    /// <summary>What is wrong with <paramref name="path"/> as a directory to create or fill, or null.</summary>
    public static string? DirectoryProblem(string option, string path)
    {
        if (CommonProblem(option, path) is { } problem)
        {
            return problem;
        }

        return File.Exists(path) ? $"{option}: '{path}' is a file, not a directory." : null;
    }

    /// <summary>What is wrong with <paramref name="path"/> as a PNG file to write, or null.</summary>
    public static string? PngFileProblem(string option, string path)
    {
        if (CommonProblem(option, path) is { } problem)
        {
            return problem;
        }

        if (Directory.Exists(path))
        {
            return $"{option}: '{path}' is a directory; name a .png file.";
        }

        return Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase)
            ? null
            : $"{option}: '{path}' must end in .png.";
    }

    private static string? CommonProblem(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return $"{option} needs a path.";
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: '{path}' is not a usable path.";
        }

        if (full.Contains('\0', StringComparison.Ordinal))
        {
            return $"{option}: '{path}' is not a usable path.";
        }

        foreach (var name in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
            {
                return $"{option}: a name in '{path}' is longer than {MaxNameBytes} bytes.";
            }
        }

        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent))
            {
                return $"{option}: '{parent}' is a file, so nothing can be written inside it.";
            }
        }

        return null;
    }
}
