/*
 * Pins down when the renderer may skip pixels because something opaque hides them. CoversCanvas
 * answers for a whole first item, CoversBottomStrip for a full-width item reaching the bottom
 * edge, and TextureCache.IsOpaque for the pixels of a texture. The item cases start from Backdrop
 * or Ground, which pass, and most alter one thing, so a failing case points at the condition that
 * broke.
 */
using System.Numerics;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Tests.Desktop.Window;

/// <summary>The canvas is left uncleared under a first item that hides it, so a wrong "yes" shows the last frame through.</summary>
public sealed class OpaqueBackdropTests
{
    private static readonly Texture s_sky = new(16, 8);

    /// <summary>
    /// The origin is subtracted from the destination: the left edge is 640 - 720 = -80 and the
    /// right edge 1360, so the 1280-pixel canvas is overhung by 80 on each side. Vertically it runs
    /// from 0 to 720 with nothing to spare.
    /// </summary>
    private static DrawItem Backdrop => new()
    {
        Kind = DrawItemKind.Textured,
        Texture = s_sky,
        Source = new RectF(0, 0, 16, 8),
        Destination = new RectF(640, 360, 1440, 720),
        Origin = new Vector2(720, 360),
        Color = Rgba.White,
    };

    /// <summary>
    /// With the origin at 639 the left edge lands on 640 - 639 = 1, leaving column 0 uncovered. An
    /// alpha of 254 is already enough to refuse an item.
    /// </summary>
    public static TheoryData<string, DrawItem, bool> Items => new()
    {
        { "a 1440-wide backdrop centred on its turning point", Backdrop, true },
        { "exactly the canvas", Backdrop with { Destination = new RectF(0, 0, 1280, 720), Origin = Vector2.Zero }, true },
        { "one pixel short at the bottom", Backdrop with { Destination = new RectF(0, -1, 1280, 720), Origin = Vector2.Zero }, false },
        { "shifted so its left edge is on the canvas", Backdrop with { Origin = new Vector2(639, 360) }, false },
        { "tinted see-through", Backdrop with { Color = new Rgba(255, 255, 255, 254) }, false },
        { "clipped", Backdrop with { HasClip = true, Clip = new RectF(0, 0, 1280, 720) }, false },
        { "turned", Backdrop with { RotationDegrees = 1 }, false },
        { "a fill", new DrawItem { Kind = DrawItemKind.Filled, Destination = new RectF(0, 0, 1280, 720), Color = Rgba.White }, false },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void Only_an_untinted_upright_texture_over_the_whole_canvas_covers_it(string what, DrawItem item, bool covers)
    {
        Assert.True(CanvasRenderer.CoversCanvas(item) == covers, what);
    }

    /// <summary>
    /// Its origin is at the top edge, so it covers 514 to 514 + 206 = 720, exactly down to the
    /// canvas bottom.
    /// </summary>
    private static DrawItem Ground => Backdrop with { Destination = new RectF(640, 514, 1440, 206), Origin = new Vector2(720, 0) };

    /// <summary>
    /// The last value is the y at which the strip begins, or null where the item must not count as
    /// one. Starting at 513 with the same height ends at 719, one row short.
    /// </summary>
    public static TheoryData<string, DrawItem, float?> Strips => new()
    {
        { "a ground across the bottom", Ground, 514 },
        { "a ground reaching past the bottom", Ground with { Destination = new RectF(640, 600, 1440, 400) }, 600 },
        { "the whole canvas", Backdrop, 0 },
        { "one pixel short of the bottom", Ground with { Destination = new RectF(640, 513, 1440, 206) }, null },
        { "one pixel short of the right edge", Ground with { Destination = new RectF(0, 514, 1279, 206), Origin = Vector2.Zero }, null },
        { "tinted see-through", Ground with { Color = new Rgba(255, 255, 255, 254) }, null },
        { "clipped", Ground with { HasClip = true, Clip = new RectF(0, 0, 1280, 720) }, null },
    };

    /// <summary>The backdrop is cut off where such a strip begins, so a wrong "yes" leaves a band of the last frame showing.</summary>
    [Theory]
    [MemberData(nameof(Strips))]
    public void Only_an_untinted_upright_texture_across_the_whole_width_down_to_the_bottom_hides_what_is_under_it(string what, DrawItem item, float? top)
    {
        Assert.True(CanvasRenderer.CoversBottomStrip(item, out var from) == top is not null, what);
        if (top is { } expected)
        {
            Assert.Equal(expected, from);
        }
    }

    [Theory]
    [InlineData(0xFF00_0000u, true)]
    [InlineData(0xFFFF_FFFFu, true)]
    [InlineData(0xFEFF_FFFFu, false)]
    [InlineData(0x00FF_FFFFu, false)]
    public void A_texture_is_opaque_only_if_every_pixel_is(uint oddPixel, bool opaque)
    {
        // The top byte is the alpha. The differing pixel is the last of 300, so a scan that stops
        // early or drops a remainder gives the wrong answer.
        var pixels = Enumerable.Repeat(0xFF12_3456u, 300).ToArray();
        pixels[^1] = oddPixel;
        Assert.Equal(opaque, TextureCache.IsOpaque(pixels));
    }
}
