namespace TavroRunner.Scores.Storage;

/// <summary>
/// What a verifier found: the run verified (with its fingerprint) or refused (with the reason's code and words),
/// and what it noticed on the way.
/// </summary>
internal sealed record Verdict(bool Verified, string? Refusal, string? Detail, string? Fingerprint, IReadOnlyList<RunFlag> Flags)
{
    public static Verdict Counted(string fingerprint, IReadOnlyList<RunFlag> flags) => new(true, null, null, fingerprint, flags);

    public static Verdict Refused(string refusal, string detail, IReadOnlyList<RunFlag>? flags = null) => new(false, refusal, detail, null, flags ?? []);
}
