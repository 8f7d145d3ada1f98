using TavroRunner.Engine.Core;
using TavroRunner.Engine.UI;

namespace TavroRunner.Tests.Support;

/// <summary>
/// How wide the window draws a line of a label: Raylib's built-in font, 10 pixels high, each glyph followed by
/// one pixel of spacing, scaled by the whole factor nearest the label's size, as the window's renderer draws it.
/// </summary>
internal static class WindowFont
{
    private const int BaseSize = 10;

    /// <summary>The font's glyph widths at its base size, from ' ' to '~'.</summary>
    private static readonly int[] s_widths =
    [
        3, 1, 4, 6, 5, 7, 6, 2, 3, 3, 5, 5, 2, 4, 1, 7, 5, 2, 5, 5, 5, 5, 5, 5, 5, 5, 1, 1, 3, 4, 3, 6,
        7, 6, 6, 6, 6, 6, 6, 6, 6, 3, 5, 6, 5, 7, 6, 6, 6, 6, 6, 6, 7, 6, 7, 7, 6, 6, 6, 2, 7, 2, 3, 5,
        2, 5, 5, 5, 5, 5, 4, 5, 5, 1, 2, 5, 2, 5, 5, 5, 5, 5, 5, 5, 4, 5, 5, 5, 5, 5, 5, 3, 1, 3, 4,
    ];

    /// <summary>Widths of the glyphs beyond plain ASCII are taken as the widest capital's.</summary>
    private const int OtherWidth = 7;

    public static float LineWidth(string line, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(line);
        var factor = MathF.Max(1, MathF.Round(fontSize / BaseSize));
        var glyphs = 0;
        foreach (var c in line)
        {
            glyphs += c is >= ' ' and <= '~' ? s_widths[c - ' '] : OtherWidth;
        }

        return factor * (glyphs + Math.Max(0, line.Length - 1));
    }

    /// <summary>Each shown label with a line wider than its rectangle, as "label 'line' (drawn width > label width)".</summary>
    public static List<string> CutLabels(Stage stage)
    {
        var order = new List<SceneObject>();
        stage.CollectInDrawOrder(order);
        var cut = new List<string>();
        foreach (var o in order)
        {
            foreach (var component in o.Components)
            {
                if (component is not UiLabel { Enabled: true } label || label.Text.Length == 0)
                {
                    continue;
                }

                var width = label.CanvasRect.Width;
                foreach (var line in label.Text.Split('\n'))
                {
                    var drawn = LineWidth(line, label.FontSize);
                    if (drawn > width + 0.5f)
                    {
                        cut.Add($"{Path(o)} '{line}' ({drawn} > {width})");
                    }
                }
            }
        }

        return cut;
    }

    private static string Path(SceneObject o) => o.Parent is { } parent ? Path(parent) + "/" + o.Name : o.Name;
}
