using System.Numerics;
using System.Text;
using Raylib_cs;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;

namespace TavroRunner.Desktop.Window;

/// <summary>Draws a <see cref="DrawList"/> with Raylib into whatever target is bound (the canvas texture).</summary>
internal sealed class CanvasRenderer(TextureCache textures)
{
    /// <summary>Gap between lines of a label, as a fraction of the glyph height.</summary>
    private const float LineGapFraction = 0.25f;

    // One line of a label as Raylib reads it: UTF-8 ending in a zero byte. Reused, because splitting and
    // marshalling each label's text as strings allocated on every frame.
    private byte[] _utf8 = new byte[256];

    public void Draw(DrawList list)
    {
        Raylib.ClearBackground(ToRaylib(list.Background));
        var clipped = false;
        var clip = default(RectF);
        foreach (ref readonly var item in list.Items)
        {
            if (item.HasClip != clipped || (item.HasClip && item.Clip != clip))
            {
                if (clipped)
                {
                    Raylib.EndScissorMode();
                }

                clipped = item.HasClip;
                clip = item.Clip;
                if (clipped)
                {
                    var x = (int)MathF.Floor(clip.X);
                    var y = (int)MathF.Floor(clip.Y);
                    Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.Right) - x, (int)MathF.Ceiling(clip.Bottom) - y);
                }
            }

            switch (item.Kind)
            {
                case DrawItemKind.Textured when item.Texture is { } texture:
                    Raylib.DrawTexturePro(textures.Get(texture), ToRaylib(item.Source), ToRaylib(item.Destination), item.Origin, item.RotationDegrees, ToRaylib(item.Color));
                    break;
                case DrawItemKind.Filled:
                    Raylib.DrawRectangleRec(ToRaylib(item.Destination), ToRaylib(item.Color));
                    break;
                case DrawItemKind.Text when item.Text is { } text:
                    DrawText(item, text);
                    break;
            }
        }

        if (clipped)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Raylib's built-in pixel font, scaled by a whole factor so every glyph pixel is the same size, each line
    /// placed on whole pixels and aligned on its own.
    /// </summary>
    private unsafe void DrawText(in DrawItem item, string text)
    {
        var font = Raylib.GetFontDefault();
        var factor = MathF.Max(1, MathF.Round(item.FontSize / font.BaseSize));
        var size = font.BaseSize * factor;
        var spacing = factor;
        var gap = MathF.Round(size * LineGapFraction);

        var lineCount = text.AsSpan().Count('\n') + 1;
        var rect = item.Destination;
        var height = lineCount * size + (lineCount - 1) * gap;
        var y = MathF.Round(rect.Y + (rect.Height - height) / 2);
        var colour = ToRaylib(item.Color);
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            fixed (byte* utf8 = ToUtf8(line))
            {
                var width = Raylib.MeasureTextEx(font, (sbyte*)utf8, size, spacing).X;
                var x = item.Alignment switch
                {
                    TextAlignment.Left => rect.X,
                    TextAlignment.Right => rect.Right - width,
                    _ => rect.X + (rect.Width - width) / 2,
                };
                Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(MathF.Round(x), y), size, spacing, colour);
            }

            if (end < 0)
            {
                break;
            }

            rest = rest[(end + 1)..];
            y += size + gap;
        }
    }

    /// <summary>The line in the reused buffer, zero-terminated; the buffer grows for a longer line.</summary>
    private byte[] ToUtf8(ReadOnlySpan<char> line)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[needed];
        }

        _utf8[Encoding.UTF8.GetBytes(line, _utf8)] = 0;
        return _utf8;
    }

    private static Color ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
