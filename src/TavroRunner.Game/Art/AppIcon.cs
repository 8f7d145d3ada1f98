using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art;

/// <summary>
/// The game's icon, for the window and the desktop: the first character on its slot tile, pixel for pixel
/// enlarged, in the 256-pixel square desktops expect, with a clear margin round the tile.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;

    /// <summary>The tile's zoom: the largest whole one that fits, so every art pixel is the same size.</summary>
    private const int Zoom = Size / ArtScale.SlotSize;

    private const int Margin = (Size - ArtScale.SlotSize * Zoom) / 2;

    /// <summary>The runner's art is taller than the tile holds at the tile's zoom; a smaller whole zoom keeps it crisp.</summary>
    private const int RunnerZoom = Zoom * ArtScale.SlotSize / ArtScale.RunnerSize - 1;

    public static Texture Create()
    {
        var record = CharacterCatalogue.Shipped.CreateWorkingRecords()[0];
        var icon = new Texture(Size, Size, "icon");
        var canvas = new PixelCanvas(icon);
        SpriteBlit.Draw(canvas, record.playerBG, Margin, Margin, Zoom);
        var offset = (Size - ArtScale.RunnerSize * RunnerZoom) / 2;
        SpriteBlit.Draw(canvas, record.player, offset, offset, RunnerZoom);
        return icon;
    }
}
