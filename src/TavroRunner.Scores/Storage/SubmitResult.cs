namespace TavroRunner.Scores.Storage;

/// <summary>What a submission did, and which bests it raised.</summary>
internal sealed record SubmitResult(SubmitOutcome Outcome, IReadOnlyList<BestChange> Changes)
{
    public static SubmitResult Repeated { get; } = new(SubmitOutcome.Repeated, []);

    public static SubmitResult Conflicting { get; } = new(SubmitOutcome.Conflicting, []);
}
