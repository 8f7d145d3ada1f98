namespace TavroRunner.Scores.Analytics;

/// <summary>One analytics event: its install-unique id, its kind, when it happened (UTC), and the fields of its kind
/// (see <see cref="EventKinds"/>); a field that does not belong to the kind is refused.</summary>
internal sealed record EventRequest(
    string Id, string Kind, DateTimeOffset At, int? Character = null, string? Token = null, string? TransactionId = null,
    double? Score = null, double? RunSeconds = null, int? Revives = null, string? Format = null, string? Reward = null, int? Coins = null);
