namespace TavroRunner.Scores.Storage;

internal enum SubmitOutcome
{
    /// <summary>A new run, now counted.</summary>
    Accepted,

    /// <summary>This run was already counted with the same board and score; nothing changed.</summary>
    Repeated,

    /// <summary>The client run id was already used for a different board or score.</summary>
    Conflicting,
}
