using System.Numerics;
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

    private readonly List<string> _lines = [];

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
    private void DrawText(in DrawItem item, string text)
    {
        var font = Raylib.GetFontDefault();
        var factor = MathF.Max(1, MathF.Round(item.FontSize / font.BaseSize));
        var size = font.BaseSize * factor;
        var spacing = factor;
        var gap = MathF.Round(size * LineGapFraction);

        _lines.Clear();
        _lines.AddRange(text.Split('\n'));
        var rect = item.Destination;
        var height = _lines.Count * size + (_lines.Count - 1) * gap;
        var y = MathF.Round(rect.Y + (rect.Height - height) / 2);
        var colour = ToRaylib(item.Color);
        foreach (var line in _lines)
        {
            var width = Raylib.MeasureTextEx(font, line, size, spacing).X;
            var x = item.Alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.Right - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), y), size, spacing, colour);
            y += size + gap;
        }
    }

    private static Color ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
