using System.Globalization;
using System.Net;

namespace TavroRunner.Scores.Pages;

/// <summary>Text made safe for HTML; every value that reaches a page goes through here.</summary>
internal static class Html
{
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    public static string E(long number) => number.ToString("N0", CultureInfo.InvariantCulture);

    public static string Date(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>A path segment or query value for a link.</summary>
    public static string U(string text) => Uri.EscapeDataString(text);
}
