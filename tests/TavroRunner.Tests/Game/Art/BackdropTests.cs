/*
 * Checks the painted scenery for legibility: obstacles against the sky behind them, arena beams
 * against the sky beside them, and large sky objects against the HUD. Art comes from the shipped
 * catalogue, and the contrast tests rebuild a CharacterArt from the same identifier and theme to
 * read its textures. Contrast turns colours into luminances and ratios, and one theory pins that
 * ratio to known values, so the obstacle threshold rests on a tested scale.
 */
using System.Globalization;
using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Art;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Tests.Game.Art;

public class BackdropTests
{
    private static readonly CharacterCatalogue s_catalogue = CharacterCatalogue.Shipped;

    /// <summary>Canvas pixels per world unit: 720 px show 7 units.</summary>
    private const float CanvasPerUnit = 720f / 7;

    /// <summary>The HUD's top corners on the 1280×720 canvas: coins and sound on the left, best and +50 coins on the right.</summary>
    private static readonly RectF[] s_hudCorners = [new(0, 0, 240, 140), new(860, 0, 420, 160)];

    [Fact]
    public void Every_obstacle_of_every_character_stands_out_3_to_1_from_the_sky_behind_it()
    {
        // Gathers all failures before asserting, so one run names each faint obstacle with its
        // ratio.
        var faint = new List<string>();
        for (var n = 0; n < CharacterCatalogue.CharacterCount; n++)
        {
            var art = new CharacterArt(n, s_catalogue.ArtOf(n).Identifier, s_catalogue.ArtOf(n).Theme);
            var band = Contrast.ObstacleBandLuminance(art.BgSky);
            foreach (var obstacle in art.Obstacles)
            {
                var ratio = Contrast.Ratio(Contrast.BodyLuminance(obstacle.Texture), band);
                if (ratio < Contrast.MinObstacleRatio)
                {
                    faint.Add($"{obstacle.Name} {ratio.ToString("0.00", CultureInfo.InvariantCulture)}:1");
                }
            }
        }

        Assert.Empty(faint);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(85)]
    public void The_arenas_spotlight_beams_are_lighter_than_the_sky_around_them(int arenaCharacter)
    {
        var art = s_catalogue.ArtOf(arenaCharacter);
        Assert.Equal(Backdrop.arena, art.Theme.Backdrop);
        var sky = new CharacterArt(arenaCharacter, art.Identifier, art.Theme).BgSky;

        // Above the crowd each row holds its gradient colour and the beams, which all slant in from x 7 or more.
        var beamPixels = 0;
        for (var y = 0; y < sky.Height - 30; y++)
        {
            var row = Enumerable.Range(0, sky.Width).Select(x => sky[x, y]).ToList();
            var skyColour = row[2];
            foreach (var c in row.Where(c => c != skyColour))
            {
                beamPixels++;
                Assert.True(Contrast.Luminance(c) > Contrast.Luminance(skyColour), $"row {y}: beam {c} is not lighter than the sky {skyColour}");
            }
        }

        // Without this count the test would pass on a sky with no beams, since the inner loop
        // would have nothing to check.
        Assert.True(beamPixels > 0);
    }

    /// <summary>
    /// Compared to two decimals, so a mid grey of 118 against white has to give 4.54.
    /// </summary>
    [Theory]
    [InlineData(0, 255, 21)]
    [InlineData(255, 255, 1)]
    [InlineData(118, 255, 4.54)]
    public void The_ratio_runs_from_1_for_equal_greys_to_21_for_black_on_white(byte grey, byte other, double expected) =>
        Assert.Equal(expected, Contrast.Ratio(Contrast.Luminance(new Rgba(grey, grey, grey)), Contrast.Luminance(new Rgba(other, other, other))), 2);

    [Fact]
    public void Suns_moons_and_planets_are_apart_from_the_scrolling_sky_and_clear_of_the_hud()
    {
        var themes = Enumerable.Range(0, CharacterCatalogue.CharacterCount).Select(n => s_catalogue.ArtOf(n)).ToList();
        Assert.Contains(themes, art => art.Celestial is not null);
        foreach (var art in themes.Where(a => a.Celestial is not null))
        {
            var sprite = art.Celestial!;
            var size = sprite.WorldSize * CanvasPerUnit;
            // Converts world units to canvas pixels: the origin is the canvas centre (640, 360)
            // and y is flipped because canvas y grows downwards. A position of (3, 2) lands near
            // (948.6, 154.3).
            var centre = new Vector2(640 + art.CelestialPosition.X * CanvasPerUnit, 360 - art.CelestialPosition.Y * CanvasPerUnit);
            var rect = RectF.FromCenter(centre, size);
            // The rectangle has the sprite's full size, transparent corners included, so the check
            // is stricter than the visible shape.
            Assert.DoesNotContain(s_hudCorners, hud => hud.Overlaps(rect));
            Assert.True(rect.Right <= 1280, $"{art.Identifier}'s {sprite.Name} reaches past the right edge");
        }
    }
}
