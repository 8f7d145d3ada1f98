using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A forest: two rows of pines, the far one paler.</summary>
internal sealed class ForestSky() : SkyPainter(new Rgba(170, 220, 230), new Rgba(225, 245, 225))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Pines(c, ref r, new Rgba(90, 150, 100), c.Height - 8, 18);
        Pines(c, ref r, new Rgba(50, 110, 70), c.Height, 12);
    }
}
