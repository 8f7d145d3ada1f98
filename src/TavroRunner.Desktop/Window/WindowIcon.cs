using Raylib_cs;
using TavroRunner.Game.Art;

namespace TavroRunner.Desktop.Window;

/// <summary>The game's own icon, drawn by its art code, given to the window.</summary>
internal static class WindowIcon
{
    public static void Show()
    {
        var image = Raylib.LoadImageFromMemory(".png", PngEncoder.Encode(AppIcon.Create()));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
