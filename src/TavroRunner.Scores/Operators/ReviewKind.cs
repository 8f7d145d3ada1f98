namespace TavroRunner.Scores.Operators;

/// <summary>Why a run is in the operators' list, as the API and the admin command name it.</summary>
internal static class ReviewKind
{
    /// <summary>Its score was above the bound (or not a score) when it came in: nothing of it was kept but the report.</summary>
    public const string RefusedAtSubmission = "refused-at-submission";

    /// <summary>A verifier played its replay and refused it.</summary>
    public const string RefusedByVerifier = "refused-by-verifier";

    /// <summary>A verifier noticed something it cannot prove (timing no person manages, a chosen seed); it may still count.</summary>
    public const string Flagged = "flagged";

    /// <summary>The kinds a filter word stands for: "refused" both refusals, "flagged" the flags, null or "" all.</summary>
    public static IReadOnlyList<string>? Of(string? filter) => filter switch
    {
        null or "" or "all" => [RefusedAtSubmission, RefusedByVerifier, Flagged],
        "refused" => [RefusedAtSubmission, RefusedByVerifier],
        "flagged" => [Flagged],
        _ => null,
    };
}
