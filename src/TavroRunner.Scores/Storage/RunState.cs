namespace TavroRunner.Scores.Storage;

/// <summary>Where a run stands, as stored in runs.state and shown to its player.</summary>
internal static class RunState
{
    /// <summary>Waiting for a verifier to play its replay again.</summary>
    public const string Pending = "pending";

    /// <summary>Its replay came to its score: it counts.</summary>
    public const string Verified = "verified";

    /// <summary>Its replay did not come to its score, or cannot count; runs.refusal says why.</summary>
    public const string Refused = "refused";

    /// <summary>Sent before runs carried replays: it never counts.</summary>
    public const string Unverified = "unverified";
}
