/*
 * Turns day-by-day series into one HTML figure: an SVG plot, then a legend with totals, then a
 * collapsible table. Lines first fixes the vertical scale from the largest value through NiceStep,
 * and its local functions X and Y map day indexes and values to plot coordinates. The three parts
 * are built in separate buffers and joined at the end. Series order ties them together, since a
 * series' position picks its line colour, legend class and table column.
 */
using System.Globalization;
using System.Text;

namespace TavroRunner.Scores.Pages;

/// <summary>
/// A line chart drawn on the server as SVG markup, one line a series over a run of days, with its numbers in a
/// table beside it for readers who cannot see the lines. Colours are attributes, not styles, so the pages' policy
/// against inline styles holds.
/// </summary>
internal static class SvgChart
{
    /// <summary>
    /// In viewBox units; the margins leave a plot 572 wide and 198 high, with value labels in the
    /// left margin and dates in the bottom one.
    /// </summary>
    private const int Width = 640;
    private const int Height = 240;
    private const int Left = 56;
    private const int Right = 12;
    private const int Top = 12;
    private const int Bottom = 30;

    public static readonly string[] Colours = ["#c2410c", "#2563eb", "#15803d", "#7c3aed", "#b45309", "#0e7490", "#be185d", "#4b5563"];

    /// <summary>
    /// Each Values array must hold one entry per day, in the order of days: the plot walks the
    /// array, while the table indexes it by day and throws if it is shorter.
    /// </summary>
    public static string Lines(string title, IReadOnlyList<DateOnly> days, IReadOnlyList<(string Label, long[] Values)> series)
    {
        // Max throws on an empty sequence, hence the default; the floor of 1 keeps the scale's top
        // above zero, so Y never divides by zero.
        var most = Math.Max(1, series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());
        var step = NiceStep(most);
        var top = step * 4;
        // A lone day sits mid-plot at 342, which also avoids dividing by zero; seven days run from
        // 56 to 628.
        double X(int day) => days.Count <= 1 ? Left + (Width - Left - Right) / 2.0 : Left + day * (Width - Left - Right) / (double)(days.Count - 1);
        // SVG's y grows downwards, so zero lands at 210 and the scale's top at 12.
        double Y(long value) => Top + (Height - Top - Bottom) * (1 - value / (double)top);

        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"""<svg viewBox="0 0 {Width} {Height}" role="img" aria-label="{Html.E(title)}" xmlns="http://www.w3.org/2000/svg"><title>{Html.E(title)}</title>""");
        for (var tick = 0; tick <= 4; tick++)
        {
            var y = Y(step * tick);
            svg.Append(CultureInfo.InvariantCulture, $"""<line x1="{Left}" x2="{Width - Right}" y1="{y:0.#}" y2="{y:0.#}" stroke="#dfe3ea" stroke-width="1"/>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{Left - 6}" y="{y + 4:0.#}" text-anchor="end" font-size="13" fill="#5b6475">{Html.E(step * tick)}</text>""");
        }
        // Rounding up keeps the dates to seven at most: 30 days give a label every 5 days, six in
        // all.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(days.Count / 7.0));
        for (var day = 0; day < days.Count; day += labelEvery)
        {
            svg.Append(CultureInfo.InvariantCulture,
                $"""<text x="{X(day):0.#}" y="{Height - 8}" text-anchor="middle" font-size="13" fill="#5b6475">{days[day].ToString("MM-dd", CultureInfo.InvariantCulture)}</text>""");
        }
        for (var i = 0; i < series.Count; i++)
        {
            var colour = Colours[i % Colours.Length];
            // A comma parts x from y, so a culture with decimal commas would corrupt the points.
            var points = string.Join(' ', series[i].Values.Select((v, day) => string.Create(CultureInfo.InvariantCulture, $"{X(day):0.#},{Y(v):0.#}")));
            svg.Append(CultureInfo.InvariantCulture, $"""<polyline points="{points}" fill="none" stroke="{colour}" stroke-width="2.5" stroke-linejoin="round"/>""");
            // A polyline with a single point draws nothing, so short runs get dots.
            if (days.Count <= 2)
            {
                foreach (var (value, day) in series[i].Values.Select((v, d) => (v, d)))
                {
                    svg.Append(CultureInfo.InvariantCulture, $"""<circle cx="{X(day):0.#}" cy="{Y(value):0.#}" r="3.5" fill="{colour}"/>""");
                }
            }
        }
        svg.Append("</svg>");

        var legend = new StringBuilder("""<ul class="legend">""");
        for (var i = 0; i < series.Count; i++)
        {
            // The class number is the line's index in Colours, so a ninth series shares s0 with
            // the first.
            legend.Append(CultureInfo.InvariantCulture, $"""<li class="s{i % Colours.Length}">{Html.E(series[i].Label)}: {Html.E(series[i].Values.Sum())}</li>""");
        }
        legend.Append("</ul>");

        var table = new StringBuilder("""<details><summary>The numbers</summary><div class="scroll"><table><thead><tr><th>Day</th>""");
        foreach (var (label, _) in series)
        {
            table.Append(CultureInfo.InvariantCulture, $"""<th class="num">{Html.E(label)}</th>""");
        }
        table.Append("</tr></thead><tbody>");
        // Newest day first, the reverse of the plot.
        for (var day = days.Count - 1; day >= 0; day--)
        {
            table.Append(CultureInfo.InvariantCulture, $"<tr><td>{days[day]:yyyy-MM-dd}</td>");
            foreach (var (_, values) in series)
            {
                table.Append(CultureInfo.InvariantCulture, $"""<td class="num">{Html.E(values[day])}</td>""");
            }
            table.Append("</tr>");
        }
        table.Append("</tbody></table></div></details>");
        return $"""<figure class="chart card"><figcaption>{Html.E(title)}</figcaption>{svg}{legend}{table}</figure>""";
    }

    /// <summary>A round step (1, 2 or 5 times a power of ten) so that four steps cover <paramref name="most"/>.</summary>
    private static long NiceStep(long most)
    {
        // For 130, raw is 33 and power 10; 10 and 20 fall short, so the step is 50 and the scale
        // ends at 200. At least 1, as the logarithm of zero has no finite value.
        var raw = Math.Max(1, (long)Math.Ceiling(most / 4.0));
        var power = (long)Math.Pow(10, Math.Floor(Math.Log10(raw)));
        foreach (var factor in new long[] { 1, 2, 5, 10 })
        {
            if (factor * power >= raw)
            {
                return factor * power;
            }
        }
        return 10 * power;
    }
}
