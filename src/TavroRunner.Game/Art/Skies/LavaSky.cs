/*
 * Paints a volcano over the inherited gradient, then embers, which come last so that they can also
 * fly in front of it.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>Lava: a glowing volcano under flying embers.</summary>
internal sealed class LavaSky() : SkyPainter(new Rgba(40, 10, 10), new Rgba(120, 35, 20))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        var h = c.Height;
        var w = c.Width;
        c.Peak(w / 3, h - 50, h, 45, new Rgba(60, 30, 30));
        // Seven columns centred on the peak's axis, from -3 to 3.
        c.Rect(w / 3 - 3, h - 50, 7, 3, new Rgba(255, 120, 30));
        Stars(c, ref r, 40, new Rgba(255, 140, 40));
    }
}
