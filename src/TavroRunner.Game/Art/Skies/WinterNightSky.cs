using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A winter night: stars and falling snow over dark pines.</summary>
internal sealed class WinterNightSky() : SkyPainter(new Rgba(15, 20, 50), new Rgba(45, 60, 100))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Stars(c, ref r, 45, Colours.SoftWhite);
        Pines(c, ref r, new Rgba(25, 60, 60), c.Height, 16);
        Snowflakes(c, ref r, 25);
    }
}
