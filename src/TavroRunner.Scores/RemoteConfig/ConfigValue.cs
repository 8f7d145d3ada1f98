namespace TavroRunner.Scores.RemoteConfig;

/// <summary>One value of one configuration key, with the window it holds in (either end open; the end is not
/// included) and the share of installs it goes to, in hundredths of a percent.</summary>
internal sealed record ConfigValue(
    string Id, string Key, string ValueJson, DateTimeOffset? StartsAt, DateTimeOffset? EndsAt, int ShareBasisPoints, string Note,
    DateTimeOffset CreatedAt)
{
    public const int EveryoneBasisPoints = 10_000;

    public bool IsPartial => ShareBasisPoints < EveryoneBasisPoints;

    public bool IsScheduled => StartsAt is not null || EndsAt is not null;

    public bool IsActiveAt(DateTimeOffset time) => (StartsAt is null || StartsAt <= time) && (EndsAt is null || time < EndsAt);

    /// <summary>Whether the install falls in this value's share; every install does when the share is everyone.</summary>
    public bool Reaches(string? installId) =>
        !IsPartial || (installId is not null && RolloutBucket.Of(installId, Id) < ShareBasisPoints);
}
