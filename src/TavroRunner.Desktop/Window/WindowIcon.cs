using Raylib_cs;
using TavroRunner.Game.Art;

namespace TavroRunner.Desktop.Window;

/// <summary>The game's own icon, drawn by its art code, given to the window.</summary>
internal static class WindowIcon
{
    /// <summary>Handed over as the pixels it is drawn in: encoding it as a file only to decode it again cost time and memory.</summary>
    public static unsafe void Show()
    {
        var icon = AppIcon.Create();
        fixed (uint* pixels = icon.Pixels)
        {
            // The engine packs R in the lowest byte, which on a little-endian machine is RGBA byte order.
            Raylib.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}
