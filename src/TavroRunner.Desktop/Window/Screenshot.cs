using Raylib_cs;

namespace TavroRunner.Desktop.Window;

/// <summary>The window's picture saved as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Saves what has been drawn so far this frame; throws when the file cannot be written.</summary>
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } directory)
            {
                Directory.CreateDirectory(directory);
            }

            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException($"The screenshot could not be written to '{path}'.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
