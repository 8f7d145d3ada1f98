using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>Space: stars, a ringed planet in the character's accent and a small moon.</summary>
internal sealed class SpaceSky() : SkyPainter(new Rgba(5, 5, 20), new Rgba(30, 15, 50))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Stars(c, ref r, 90, Colours.SoftWhite);
        c.Disc(60, 40, 14, theme.Accent);
        c.Rect(40, 40, 40, 2, Rgba.Lerp(theme.Accent, Colours.SoftWhite, 0.5f));
        c.Disc(170, 20, 5, new Rgba(200, 200, 190));
    }
}
