namespace TavroRunner.Scores.Storage;

/// <summary>The reasons a verifier refuses a run, as stored in runs.refusal and shown to its player.</summary>
internal static class RunRefusals
{
    /// <summary>Played again, the replay comes to another score, time, coin count or end than the run claims.</summary>
    public const string DifferentScore = "different-score";

    /// <summary>The replay's seed is not the one its game seed gives the run, or the run drew from it otherwise.</summary>
    public const string DifferentSeedUse = "different-seed-use";

    /// <summary>Recorded under rules this verifier does not play.</summary>
    public const string RulesVersionUnknown = "rules-version-unknown";

    /// <summary>Not a whole, readable replay (cut short, damaged, impossible), or not of the run it came with.</summary>
    public const string MalformedReplay = "malformed-replay";

    /// <summary>The same run was sent before by another player.</summary>
    public const string Copied = "copied-replay";

    /// <summary>The autopilot or a script played it: such a run is never ranked.</summary>
    public const string Autopilot = "autopilot";

    /// <summary>It stopped every verifier that took it.</summary>
    public const string Unverifiable = "unverifiable";
}
