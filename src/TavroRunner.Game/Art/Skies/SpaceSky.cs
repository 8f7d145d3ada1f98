using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>Space: stars, a ringed planet in the character's accent and a small moon.</summary>
internal sealed class SpaceSky() : SkyPainter(new Rgba(5, 5, 20), new Rgba(30, 15, 50))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Stars(c, ref r, 90, Colours.SoftWhite);
    }

    public override int CelestialSize => 40;

    /// <summary>The ringed planet, with its small moon above and to the right.</summary>
    public override void PaintCelestial(PixelCanvas c, CharacterTheme theme)
    {
        var m = Middle(c);
        c.Disc(m - 2, m + 4, 12, theme.Accent);
        c.Rect((int)m - 19, (int)m + 4, 34, 2, Rgba.Lerp(theme.Accent, Colours.SoftWhite, 0.5f));
        c.Disc(m + 14, m - 14, 4, new Rgba(200, 200, 190));
    }
}
