namespace TavroRunner.Scores.Analytics;

/// <summary>An event as it is kept: <paramref name="Detail"/> holds the ad format or the reward, <paramref name="Amount"/>
/// the coins or revives, <paramref name="Variant"/> the rollout arms the install was in.</summary>
internal sealed record StoredEvent(
    string EventId, string Kind, long OccurredAt, int? Character, string? Token, long? Score, double? RunSeconds, string? Detail, int? Amount,
    string Variant);
