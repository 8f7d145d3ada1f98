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

    private static readonly RectF s_canvas = new(0, 0, UiCanvas.Width, UiCanvas.Height);

    /// <summary>Whether the items drawn since the last flush blend with what lies beneath them.</summary>
    private bool _blending = true;

    /// <summary>
    /// How canvas points land on the pixels drawn into: one to one in the canvas (or a window of its size), the
    /// letterbox's scale and place while drawing into the window's bars.
    /// </summary>
    private Letterbox _pixels = s_identity;

    private static readonly Letterbox s_identity = new(1, 0, 0);

    public void Draw(DrawList list)
    {
        // A software renderer fills every pixel it clears; a backdrop that hides the canvas makes that wasted,
        // and so are the backdrop's own pixels under an opaque strip across the bottom (the ground).
        var backdrop = list.Items is [var first, ..] && CoversCanvas(first) && textures.Get(first.Texture!).Opaque;
        if (!backdrop)
        {
            Raylib.ClearBackground(ToRaylib(list.Background));
        }

        var backdropArea = backdrop ? new RectF(0, 0, UiCanvas.Width, OpaqueStripTop(list.Items[1..])) : s_canvas;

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

            DrawOne(item, backdrop ? backdropArea : s_canvas);
            backdrop = false;
        }

        if (clipped)
        {
            Raylib.EndScissorMode();
        }

        Blend(true);
    }

    /// <summary>
    /// The items that lie wholly beyond the canvas (a banner in the bar below it), drawn into the window's bars
    /// at the canvas's scale and place, after the canvas itself.
    /// </summary>
    public void DrawBeyondCanvas(DrawList list, Letterbox box)
    {
        var started = false;
        foreach (ref readonly var item in list.Items)
        {
            if (item.HasClip || item.RotationDegrees != 0 || !IsBeyondCanvas(item.Destination))
            {
                continue;
            }

            if (!started)
            {
                Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(box.OffsetX, box.OffsetY), Zoom = box.Scale });
                _pixels = box;
                started = true;
            }

            DrawOne(item, cropTo: null);
        }

        if (started)
        {
            Raylib.EndMode2D();
            _pixels = s_identity;
        }

        Blend(true);
    }

    internal static bool IsBeyondCanvas(RectF r) => r.Y >= UiCanvas.Height || r.Bottom <= 0 || r.X >= UiCanvas.Width || r.Right <= 0;

    /// <param name="cropTo">Where an upright textured item is cut to, with the matching part of its texture; null draws it whole.</param>
    private void DrawOne(in DrawItem item, RectF? cropTo)
    {
        switch (item.Kind)
        {
            case DrawItemKind.Textured when item.Texture is { } texture:
                var (source, destination, origin) = cropTo is { } area && item.RotationDegrees == 0 ? CropTo(item, area) : (item.Source, item.Destination, item.Origin);
                if (destination.Width > 0 && destination.Height > 0)
                {
                    var (gpu, opaque) = textures.Get(texture);
                    Blend(!(opaque && item.Color.A == byte.MaxValue));
                    Raylib.DrawTexturePro(gpu, ToRaylib(source), ToRaylib(destination), origin, item.RotationDegrees, ToRaylib(item.Color));
                }

                break;
            case DrawItemKind.Filled:
                Blend(item.Color.A != byte.MaxValue);
                Raylib.DrawRectangleRec(ToRaylib(item.Destination), ToRaylib(item.Color));
                break;
            case DrawItemKind.Text when item.Text is { } text:
                Blend(true);
                DrawText(item, text);
                break;
        }
    }

    /// <summary>
    /// Blending reads back every pixel an item covers, which a software renderer pays for in full; an opaque
    /// item gives the same pixels without it. Changing it flushes the items batched so far.
    /// </summary>
    private void Blend(bool on)
    {
        if (on == _blending)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        _blending = on;
    }

    /// <summary>
    /// Whether an item is an untinted, unclipped, upright texture over the whole canvas: opaque pixels then
    /// hide everything drawn before it.
    /// </summary>
    internal static bool CoversCanvas(in DrawItem item) => CoversBottomStrip(item, out var top) && top == 0;

    /// <summary>
    /// Where the highest opaque strip across the bottom of the canvas begins: from there down, whatever was
    /// drawn before it is hidden. The canvas's height when no item is one.
    /// </summary>
    private float OpaqueStripTop(ReadOnlySpan<DrawItem> items)
    {
        var top = UiCanvas.Height;
        foreach (ref readonly var item in items)
        {
            if (CoversBottomStrip(item, out var itemTop) && itemTop < top && textures.Get(item.Texture!).Opaque)
            {
                top = itemTop;
            }
        }

        return top;
    }

    /// <summary>
    /// Whether an item is an untinted, unclipped, upright texture across the canvas's whole width from
    /// <paramref name="top"/> down to its bottom edge (a ground): opaque pixels then hide what lies beneath.
    /// </summary>
    internal static bool CoversBottomStrip(in DrawItem item, out float top)
    {
        var (left, itemTop) = (item.Destination.X - item.Origin.X, item.Destination.Y - item.Origin.Y);
        top = MathF.Max(itemTop, 0);
        return item is { Kind: DrawItemKind.Textured, Texture: not null, HasClip: false, RotationDegrees: 0 } && item.Color.A == byte.MaxValue
            && left <= 0 && left + item.Destination.Width >= UiCanvas.Width && itemTop + item.Destination.Height >= UiCanvas.Height;
    }

    /// <summary>
    /// The part of an upright textured item that falls on the canvas, with the matching part of its source: a
    /// backdrop wider than the canvas would otherwise be filled pixel by pixel off the edges, which a software
    /// renderer pays for in full.
    /// </summary>
    internal static (RectF Source, RectF Destination, Vector2 Origin) CropToCanvas(in DrawItem item) => CropTo(item, s_canvas);

    /// <summary>The part of an upright textured item inside <paramref name="area"/>, with the matching part of its source.</summary>
    internal static (RectF Source, RectF Destination, Vector2 Origin) CropTo(in DrawItem item, RectF area)
    {
        var d = item.Destination;
        var left = d.X - item.Origin.X;
        var top = d.Y - item.Origin.Y;
        var l = MathF.Max(left, area.X);
        var t = MathF.Max(top, area.Y);
        var r = MathF.Min(left + d.Width, area.Right);
        var b = MathF.Min(top + d.Height, area.Bottom);
        if (l == left && t == top && r == left + d.Width && b == top + d.Height)
        {
            return (item.Source, d, item.Origin);
        }

        if (r <= l || b <= t)
        {
            return (item.Source, default, Vector2.Zero);
        }

        var (sx, sw) = Crop(item.Source.X, item.Source.Width, (l - left) / d.Width, (r - left) / d.Width);
        var (sy, sh) = Crop(item.Source.Y, item.Source.Height, (t - top) / d.Height, (b - top) / d.Height);
        return (new RectF(sx, sy, sw, sh), new RectF(l, t, r - l, b - t), Vector2.Zero);

        // A negative source size mirrors: the start of the destination then shows the end of the source.
        static (float Start, float Size) Crop(float start, float size, float from, float to) =>
            size >= 0 ? (start + from * size, (to - from) * size) : (start + (1 - to) * -size, (to - from) * size);
    }

    /// <summary>
    /// Raylib's built-in pixel font, scaled by a whole factor so every glyph pixel is the same size, each line
    /// placed on whole pixels and aligned on its own.
    /// </summary>
    private unsafe void DrawText(in DrawItem item, string text)
    {
        var font = Raylib.GetFontDefault();
        var rect = item.Destination;
        var factor = GlyphFactor(item.FontSize, font.BaseSize, WidestLineAtBase(font, text), rect.Width);
        var size = font.BaseSize * factor;
        var spacing = factor;
        var gap = MathF.Round(size * LineGapFraction);

        var lineCount = text.AsSpan().Count('\n') + 1;
        var height = lineCount * size + (lineCount - 1) * gap;
        var y = rect.Y + (rect.Height - height) / 2;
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
                Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(OnPixel(x, _pixels.OffsetX, _pixels.Scale), OnPixel(y, _pixels.OffsetY, _pixels.Scale)), size, spacing, colour);
            }

            if (end < 0)
            {
                break;
            }

            rest = rest[(end + 1)..];
            y += size + gap;
        }
    }

    /// <summary>
    /// The whole factor the base font is scaled by for a label of <paramref name="fontSize"/>: the nearest one, unless
    /// rounding up makes a line that fits its box at the size asked for run out of it (a button's caption at 15 drawn
    /// at 20, as a banner shrunk into a large window asks), in which case the one below. A line wider than its box at
    /// its own size is left as it is laid out.
    /// </summary>
    internal static float GlyphFactor(float fontSize, float baseSize, float widestLineAtBase, float boxWidth)
    {
        var asked = fontSize / baseSize;
        var factor = MathF.Max(1, MathF.Round(asked));
        var fitsAsAsked = widestLineAtBase * asked <= boxWidth;
        return factor > asked && factor > 1 && fitsAsAsked && widestLineAtBase * factor > boxWidth ? factor - 1 : factor;
    }

    /// <summary>The widest line of <paramref name="text"/> in the base font at its own size, spacing one pixel.</summary>
    private unsafe float WidestLineAtBase(Font font, string text)
    {
        var widest = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            fixed (byte* utf8 = ToUtf8(line))
            {
                widest = MathF.Max(widest, Raylib.MeasureTextEx(font, (sbyte*)utf8, font.BaseSize, 1).X);
            }

            if (end < 0)
            {
                return widest;
            }

            rest = rest[(end + 1)..];
        }
    }

    /// <summary>
    /// The canvas coordinate nearest <paramref name="canvas"/> that falls on a whole pixel of what is drawn into,
    /// where a canvas point lands at <paramref name="offset"/> plus <paramref name="scale"/> times it. A glyph's
    /// pixels are then whole pixels too: scaled down into a bar, one placed between two would cover no pixel's
    /// centre and vanish (the "d" of a small banner's "Ad").
    /// </summary>
    internal static float OnPixel(float canvas, float offset, float scale) => (MathF.Round(offset + canvas * scale) - offset) / scale;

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
