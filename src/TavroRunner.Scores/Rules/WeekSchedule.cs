using System.Globalization;

namespace TavroRunner.Scores.Rules;

/// <summary>
/// When the weekly boards turn over: every week at one day and time (UTC), Monday 00:00 unless set otherwise. A
/// week's board is its board id with the date the week starts on ("main@2026-06-01"); '@' is never part of a board
/// id, so a week's board cannot be mistaken for another board.
/// </summary>
internal sealed class WeekSchedule(DayOfWeek startsOn, TimeSpan startsAt)
{
    public const char Separator = '@';
    public const string DateFormat = "yyyy-MM-dd";

    private static readonly TimeSpan s_week = TimeSpan.FromDays(7);

    /// <summary>The start of the week that holds <paramref name="now"/>.</summary>
    public DateTimeOffset StartOf(DateTimeOffset now)
    {
        var utc = now.ToUniversalTime();
        var daysBack = ((int)utc.DayOfWeek - (int)startsOn + 7) % 7;
        var start = new DateTimeOffset(utc.Date, TimeSpan.Zero).AddDays(-daysBack) + startsAt;
        return start > utc ? start - s_week : start;
    }

    public static DateTimeOffset EndOf(DateTimeOffset start) => start + s_week;

    public static string Key(string board, DateTimeOffset weekStart) =>
        $"{board}{Separator}{weekStart.UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture)}";

    /// <summary>The week a date names: the week that starts on that date, or null when no week starts on it.</summary>
    public DateTimeOffset? WeekStartingOn(DateOnly date)
    {
        var start = new DateTimeOffset(date.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero) + startsAt;
        return StartOf(start) == start ? start : null;
    }

    /// <summary>The start of the week a board key names, or null for an all-time board.</summary>
    public DateTimeOffset? StartFromKey(string boardKey)
    {
        var at = boardKey.IndexOf(Separator, StringComparison.Ordinal);
        return at >= 0 && DateOnly.TryParseExact(boardKey.AsSpan(at + 1), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? new DateTimeOffset(date.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero) + startsAt
            : null;
    }
}
