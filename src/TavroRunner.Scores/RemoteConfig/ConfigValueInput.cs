using System.Globalization;
using System.Text.Json;

namespace TavroRunner.Scores.RemoteConfig;

/// <summary>A configuration value as an operator asked for it, checked: the same rules whether it came from the
/// operator API, the dashboard's form or the admin command.</summary>
internal sealed record ConfigValueInput(string Key, string ValueJson, DateTimeOffset? StartsAt, DateTimeOffset? EndsAt, int ShareBasisPoints, string Note)
{
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 1024;
    public const int MaxNoteLength = 200;

    /// <summary>Checks the parts; <paramref name="valueJson"/> must already be a JSON text, number or flag.</summary>
    public static ConfigValueInput? Create(string key, string valueJson, string? startsAt, string? endsAt, string? sharePercent, string? note,
        out string? problem)
    {
        problem = KeyProblem(key)
            ?? (valueJson.Length > MaxValueLength ? $"The value is longer than {MaxValueLength} characters." : null)
            ?? ((note?.Length ?? 0) > MaxNoteLength ? $"The note is longer than {MaxNoteLength} characters." : null);
        var starts = ParseTime(startsAt, "start", ref problem);
        var ends = ParseTime(endsAt, "end", ref problem);
        var share = ParseShare(sharePercent, ref problem);
        if (problem is null && starts is { } s && ends is { } e && e <= s)
        {
            problem = "The end must come after the start.";
        }
        return problem is null ? new ConfigValueInput(key, valueJson, starts, ends, share, note?.Trim() ?? "") : null;
    }

    /// <summary>What a value typed as text means: true, false, a number or a quoted JSON text as themselves,
    /// anything else as the text it is.</summary>
    public static string ValueFromText(string text)
    {
        var trimmed = text.Trim();
        if (trimmed.Length > 0)
        {
            try
            {
                using var parsed = JsonDocument.Parse(trimmed);
                if (parsed.RootElement.ValueKind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number or JsonValueKind.String)
                {
                    return parsed.RootElement.GetRawText();
                }
            }
            catch (JsonException)
            {
            }
        }
        return JsonSerializer.Serialize(text);
    }

    /// <summary>A value sent as JSON: only a text, a number or a flag, which is all the game reads.</summary>
    public static string? ValueFromJson(JsonElement value) =>
        value.ValueKind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number or JsonValueKind.String ? value.GetRawText() : null;

    public static string SharePercent(int basisPoints) => (basisPoints / 100.0).ToString("0.##", CultureInfo.InvariantCulture);

    private static string? KeyProblem(string key) =>
        key.Length is 0 or > MaxKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            ? $"A key is 1 to {MaxKeyLength} letters, digits, '_', '-' or '.'."
            : null;

    private static DateTimeOffset? ParseTime(string? text, string which, ref string? problem)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        // A time without a zone is UTC, as the forms say.
        if (DateTimeOffset.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
        {
            return time;
        }
        problem ??= $"The {which} '{text}' is not a date and time (such as 2027-02-01T00:00Z).";
        return null;
    }

    private static int ParseShare(string? text, ref string? problem)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return ConfigValue.EveryoneBasisPoints;
        }
        if (double.TryParse(text.Trim().TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out var percent)
            && percent is > 0 and <= 100 && Math.Abs(percent * 100 - Math.Round(percent * 100)) < 1e-6)
        {
            return (int)Math.Round(percent * 100);
        }
        problem ??= $"The share '{text}' must be a percentage above 0 and at most 100, in steps of 0.01.";
        return 0;
    }
}
