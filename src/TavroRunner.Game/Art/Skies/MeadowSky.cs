/*
 * Paints clouds over the inherited gradient, then hills in front, whose crests stay between 32 and
 * 12 rows above the bottom.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A meadow: clouds over rolling green hills.</summary>
internal sealed class MeadowSky() : SkyPainter(new Rgba(110, 180, 245), new Rgba(200, 235, 255))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Clouds(c, ref r, 5, Colours.SoftWhite);
        Hills(c, ref r, new Rgba(120, 190, 110), c.Height - 22, 10);
    }
}
