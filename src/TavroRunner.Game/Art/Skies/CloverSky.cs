/*
 * Layers a rainbow, clouds and hills over the inherited gradient. The rainbow has to come first,
 * because clearing its inside repaints sky over whatever is already there.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>Clover country: a rainbow and clouds over green hills.</summary>
internal sealed class CloverSky() : SkyPainter(new Rgba(140, 210, 250), new Rgba(220, 245, 255))
{
    private const int BandWidth = 3;

    private static readonly Rgba[] s_bands =
        [new(240, 80, 80), new(250, 170, 60), new(250, 230, 80), new(90, 200, 90), new(80, 150, 240), new(150, 100, 220)];

    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Rainbow(c, c.Width / 2, c.Height - 10, 60);
        Clouds(c, ref r, 3, Colours.SoftWhite);
        Hills(c, ref r, new Rgba(90, 190, 90), c.Height - 18, 10);
    }

    /// <summary>Stacked discs of the bands, with the sky painted back inside the innermost one.</summary>
    private void Rainbow(PixelCanvas c, int cx, int cy, int radius)
    {
        // Largest disc first, with radii from 60 down to 45, so each band leaves a 3-pixel ring of
        // the one before.
        for (var i = 0; i < s_bands.Length; i++)
        {
            c.Disc(cx, cy, radius - i * BandWidth, s_bands[i]);
        }

        // With six bands this is 60 - 18 = 42, the inner edge of the last ring. Sky is restored
        // row by row to match the gradient.
        var inner = radius - s_bands.Length * BandWidth;
        for (var y = cy - inner; y < c.Height; y++)
        {
            var sky = SkyAt(y, c.Height);
            for (var x = cx - radius; x <= cx + radius; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= inner * inner)
                {
                    c.Set(x, y, sky);
                }
            }
        }
    }
}
