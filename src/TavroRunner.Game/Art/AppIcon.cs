using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art;

/// <summary>
/// The game's icon, for the window and the desktop: the first character on its slot tile, pixel for pixel
/// enlarged, with a clear margin round the tile. The window shows the 256-pixel square desktops expect; the
/// Windows and macOS icon files hold it at every size those systems ask for.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;

    public static Texture Create() => Create(Size);

    /// <summary>
    /// The icon as a <paramref name="size"/>-pixel square. Where no whole zoom of the art fills the square
    /// (the small sizes, such as 16 and 32, and some between whole zooms, such as 64), it is drawn at a few
    /// times the size and each block of pixels averaged into one, so every size shows the same picture.
    /// </summary>
    public static Texture Create(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var factor = 1;
        while (!FillsWell(size * factor))
        {
            factor++;
        }

        var drawn = Draw(size * factor);
        return factor == 1 ? drawn : Shrink(drawn, factor);
    }

    /// <summary>The largest whole zoom of the tile that fits; the runner at the same zoom sits in its middle.</summary>
    private static int ZoomFor(int size) => size / ArtScale.SlotSize;

    /// <summary>Whether the tile at a whole zoom covers at least five sixths of the square.</summary>
    private static bool FillsWell(int size) => ZoomFor(size) * ArtScale.SlotSize * 6 >= size * 5;

    private static Texture Draw(int size)
    {
        var record = CharacterCatalogue.Shipped.CreateWorkingRecords()[0];
        var zoom = ZoomFor(size);
        var icon = new Texture(size, size, "icon");
        var canvas = new PixelCanvas(icon);
        var margin = (size - ArtScale.SlotSize * zoom) / 2;
        SpriteBlit.Draw(canvas, record.playerBG, margin, margin, zoom);
        var offset = (size - ArtScale.RunnerSize * zoom) / 2;
        SpriteBlit.Draw(canvas, record.player, offset, offset, zoom);
        return icon;
    }

    /// <summary>Averages each <paramref name="factor"/>-square block into one pixel, weighting colour by coverage so clear pixels leave no dark fringe.</summary>
    private static Texture Shrink(Texture source, int factor)
    {
        var size = source.Width / factor;
        var result = new Texture(size, size, source.Name);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (var j = 0; j < factor; j++)
                {
                    for (var i = 0; i < factor; i++)
                    {
                        var p = source.Pixels[(y * factor + j) * source.Width + x * factor + i];
                        var alpha = p >> 24;
                        r += (p & 0xFF) * alpha;
                        g += ((p >> 8) & 0xFF) * alpha;
                        b += ((p >> 16) & 0xFF) * alpha;
                        a += alpha;
                    }
                }

                if (a > 0)
                {
                    var alpha = (uint)Math.Round((double)a / (factor * factor));
                    result.Pixels[y * size + x] = (uint)(r / a) | ((uint)(g / a) << 8) | ((uint)(b / a) << 16) | (alpha << 24);
                }
            }
        }

        return result;
    }
}
