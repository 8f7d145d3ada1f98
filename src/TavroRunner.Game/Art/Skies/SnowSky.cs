/*
 * Paints the mountains first and the 50 snowflakes after them, so flakes show in front of the
 * peaks; both draw from one random stream.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>Snow: snow-capped mountains in falling snow.</summary>
internal sealed class SnowSky() : SkyPainter(new Rgba(185, 215, 240), new Rgba(240, 248, 255))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Mountains(c, ref r, new Rgba(170, 190, 215), c.Height - 60, true);
        Snowflakes(c, ref r, 50);
    }
}
