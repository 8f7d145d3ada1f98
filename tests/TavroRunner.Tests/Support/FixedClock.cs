namespace TavroRunner.Tests.Support;

/// <summary>A clock that stands at one moment, in a chosen time zone, until a test moves it.</summary>
internal sealed class FixedClock(TimeZoneInfo? zone = null) : TimeProvider
{
    /// <summary>14:05:09 on 17 March 2024, UTC.</summary>
    public DateTimeOffset Now { get; set; } = new(2024, 3, 17, 14, 5, 9, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => zone ?? TimeZoneInfo.Utc;
}
