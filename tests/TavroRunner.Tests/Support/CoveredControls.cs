using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Tests.Support;

/// <summary>
/// Finds the controls a player is shown but cannot fully see: a button in play whose rectangle something drawn
/// later overlaps, or that stands so close to another that the focus ring on one runs into the other (two buttons
/// that touch read as one). A veil over the whole canvas (a modal panel's, an ad's) puts what lies beneath it out
/// of play.
/// </summary>
internal static class CoveredControls
{
    /// <summary>A glyph's width as a share of the font size, a little under the game's font, so only real overlaps count.</summary>
    private const float GlyphWidthShare = 0.5f;

    private const float LineHeightShare = 1.25f;

    /// <summary>Pixels two rectangles may share at an edge without counting as covering.</summary>
    private const float Slack = 1;

    /// <summary>Canvas pixels of backdrop that must still show between the focus ring around one button and the next.</summary>
    private const float ClearOfRing = 2;

    /// <summary>Each covered control as "control (its rectangle) is covered by other (its rectangle)", or as
    /// "control (its rectangle) touches other (its rectangle)".</summary>
    public static List<string> Find(Stage stage)
    {
        var order = new List<SceneObject>();
        stage.CollectInDrawOrder(order);
        var drawn = new List<(int Index, SceneObject Owner, RectF Rect)>();
        var controls = new List<(int Index, UiButton Button, RectF Rect)>();
        var inPlayFrom = 0;
        for (var i = 0; i < order.Count; i++)
        {
            foreach (var component in order[i].Components)
            {
                if (component is not UiElement { Enabled: true } element || Clipped(element) is not { } rect)
                {
                    continue;
                }

                switch (element)
                {
                    case UiButton { Interactable: true } button:
                        controls.Add((i, button, rect));
                        break;
                    case UiImage image when image.Sprite is not null || image.Color.A > 0:
                        drawn.Add((i, image.Owner, rect));
                        if (image.BlocksPointer && rect.Width >= UiCanvas.Width && rect.Height >= UiCanvas.Height)
                        {
                            inPlayFrom = i;
                        }

                        break;
                    case UiLabel label when label.Text.Length > 0 && Ink(label, rect) is { } ink:
                        drawn.Add((i, label.Owner, ink));
                        break;
                }
            }
        }

        var covered = new List<string>();
        foreach (var (index, button, rect) in controls.Where(c => c.Index >= inPlayFrom))
        {
            foreach (var (above, owner, other) in drawn)
            {
                if (above > index && !IsWithin(owner, button.Owner) && Overlap(rect, other))
                {
                    covered.Add($"{Path(button.Owner)} {rect} is covered by {Path(owner)} {other}");
                }
            }
        }

        var inPlay = controls.Where(c => c.Index >= inPlayFrom).ToList();
        for (var a = 0; a < inPlay.Count; a++)
        {
            for (var b = a + 1; b < inPlay.Count; b++)
            {
                var (one, other) = (inPlay[a], inPlay[b]);
                if (!IsWithin(one.Button.Owner, other.Button.Owner) && !IsWithin(other.Button.Owner, one.Button.Owner)
                    && Gap(one.Rect, other.Rect) is >= 0 and var gap && gap < UiFocus.RingReach + ClearOfRing)
                {
                    covered.Add($"{Path(one.Button.Owner)} {one.Rect} touches {Path(other.Button.Owner)} {other.Rect} ({gap:0.#} pixels apart)");
                }
            }
        }

        return covered;
    }

    /// <summary>How far apart two rectangles stand (the larger of the gaps across and down), negative where they overlap.</summary>
    private static float Gap(RectF a, RectF b) =>
        Math.Max(Math.Max(a.X, b.X) - Math.Min(a.Right, b.Right), Math.Max(a.Y, b.Y) - Math.Min(a.Bottom, b.Bottom));

    /// <summary>The element's rectangle within every scroll area it lies in, or null when none of it shows.</summary>
    private static RectF? Clipped(UiElement element)
    {
        var rect = element.CanvasRect;
        for (var o = element.Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiScrollArea>() is { } area)
            {
                if (Intersect(rect, area.CanvasRect) is not { } inside)
                {
                    return null;
                }

                rect = inside;
            }
        }

        return rect.Width > 0 && rect.Height > 0 ? rect : null;
    }

    /// <summary>Where a label's text lies within its rectangle, by its alignment and its lines.</summary>
    private static RectF? Ink(UiLabel label, RectF rect)
    {
        var lines = label.Text.Split('\n');
        var width = lines.Max(l => l.Length) * label.FontSize * GlyphWidthShare;
        var height = lines.Length * label.FontSize * LineHeightShare;
        var x = label.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.Right - width,
            _ => rect.X + (rect.Width - width) / 2,
        };
        return Intersect(new RectF(x, rect.Y + (rect.Height - height) / 2, width, height), rect);
    }

    private static bool Overlap(RectF a, RectF b) => Intersect(a, b) is { Width: > Slack, Height: > Slack };

    private static RectF? Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.Right, b.Right);
        var bottom = Math.Min(a.Bottom, b.Bottom);
        return right > x && bottom > y ? new RectF(x, y, right - x, bottom - y) : null;
    }

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static string Path(SceneObject obj) => obj.Parent is { } parent ? Path(parent) + "/" + obj.Name : obj.Name;
}
