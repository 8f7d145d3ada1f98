/*
 * Draws short texts from a built-in table of glyphs, each packed into the low 15 bits of an
 * integer. Draw looks up one character at a time, tests its bits and paints every set bit as a
 * square through PixelCanvas.Rect, so clipping and wrapping are the canvas's. The jersey pattern
 * and the roster banners and badge both use it.
 */
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Game.Art;

/// <summary>A 3 by 5 pixel capital font for jersey numbers, banner titles and contact sheet captions.</summary>
internal static class PixelFont
{
    /// <summary>
    /// Also the number of bits per row in the glyph table, so changing it or GlyphHeight means
    /// encoding every glyph again.
    /// </summary>
    public const int GlyphWidth = 3;

    public const int GlyphHeight = 5;

    /// <summary>Advance per character, glyph plus one pixel of spacing.</summary>
    public const int Advance = GlyphWidth + 1;

    // Rows top to bottom, three bits per row, most significant bit the left pixel.
    private static readonly Dictionary<char, int> s_glyphs = new()
    {
        ['0'] = 0b111101101101111,
        ['1'] = 0b010110010010111,
        ['2'] = 0b111001111100111,
        ['3'] = 0b111001111001111,
        ['4'] = 0b101101111001001,
        ['5'] = 0b111100111001111,
        ['6'] = 0b111100111101111,
        ['7'] = 0b111001010010010,
        ['8'] = 0b111101111101111,
        ['9'] = 0b111101111001111,
        ['A'] = 0b010101111101101,
        ['B'] = 0b110101110101110,
        ['C'] = 0b011100100100011,
        ['D'] = 0b110101101101110,
        ['E'] = 0b111100110100111,
        ['F'] = 0b111100110100100,
        ['G'] = 0b011100101101011,
        ['H'] = 0b101101111101101,
        ['I'] = 0b111010010010111,
        ['J'] = 0b001001001101010,
        ['K'] = 0b101101110101101,
        ['L'] = 0b100100100100111,
        ['M'] = 0b101111111101101,
        ['N'] = 0b110101101101101,
        ['O'] = 0b010101101101010,
        ['P'] = 0b110101110100100,
        ['Q'] = 0b010101101110011,
        ['R'] = 0b110101110101101,
        ['S'] = 0b011100010001110,
        ['T'] = 0b111010010010010,
        ['U'] = 0b101101101101111,
        ['V'] = 0b101101101101010,
        ['W'] = 0b101101111111101,
        ['X'] = 0b101101010101101,
        ['Y'] = 0b101101010010010,
        ['Z'] = 0b111001010100111,
        ['-'] = 0b000000111000000,
        ['.'] = 0b000000000000010,
        [':'] = 0b000010000010000,
        ['!'] = 0b010010010000010,
        ['+'] = 0b000010111010000,
        ['/'] = 0b001001010100100,
        ['?'] = 0b111001011000010,
        ['\''] = 0b010010000000000,
    };

    /// <summary>Draws <paramref name="text"/> in capitals with its top-left corner at (x, y); unknown characters leave a gap.</summary>
    public static void Draw(PixelCanvas canvas, string text, int x, int y, Rgba colour, int scale = 1)
    {
        // Upper-casing comes before the lookup because the table holds no lower-case keys; the
        // invariant form gives the same letters under any system language.
        foreach (var ch in text.ToUpperInvariant())
        {
            if (s_glyphs.TryGetValue(ch, out var bits))
            {
                for (var row = 0; row < GlyphHeight; row++)
                {
                    for (var col = 0; col < GlyphWidth; col++)
                    {
                        // Bit 14 is the top-left pixel and bit 0 the bottom-right one. For 'L',
                        // row 0 reads bits 14 to 12 as 100 and lights only the left column, while
                        // row 4 reads bits 2 to 0 as 111.
                        if ((bits >> ((GlyphHeight - 1 - row) * GlyphWidth + (GlyphWidth - 1 - col)) & 1) != 0)
                        {
                            canvas.Rect(x + col * scale, y + row * scale, scale, scale, colour);
                        }
                    }
                }
            }

            // The step is outside the lookup, so a space or unknown character still takes its
            // place. At scale 2 each character moves x by 8 pixels.
            x += Advance * scale;
        }
    }
}
