namespace TavroRunner.Scores.Storage;

/// <summary>What a submission came to: its outcome, and the stored run (the new one, or the one sent before) with its state.</summary>
internal sealed record SubmittedRun(SubmitOutcome Outcome, string RunId, string State);
