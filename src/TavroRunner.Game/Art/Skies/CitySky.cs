/*
 * Paints clouds over the inherited gradient, then buildings that cover any cloud behind them.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art.Skies;

/// <summary>A city by day: clouds over a pale skyline.</summary>
internal sealed class CitySky() : SkyPainter(new Rgba(130, 185, 235), new Rgba(215, 235, 250))
{
    protected override void PaintScenery(PixelCanvas c, ref ArtRandom r, CharacterTheme theme)
    {
        Clouds(c, ref r, 4, Colours.SoftWhite);
        // The base row is the highest roof; Skyline adds a random drop to it.
        Skyline(c, ref r, new Rgba(150, 170, 190), new Rgba(200, 215, 230), c.Height - 45);
    }
}
