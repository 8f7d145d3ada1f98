namespace TavroRunner.Game.Replays;

/// <summary>A replay recorded under other rules than this game's: replaying it would show another run, so it is refused.</summary>
public sealed class ReplayRulesException : Exception
{
    public ReplayRulesException()
    {
    }

    public ReplayRulesException(string message)
        : base(message)
    {
    }

    public ReplayRulesException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public ReplayRulesException(int recordedRules)
        : base(recordedRules > RulesVersion.Current
            ? $"This replay was recorded by a newer game (rules {recordedRules}); this one plays rules {RulesVersion.Current} and would show another run."
            : $"This replay was recorded by an older game (rules {recordedRules}); this one plays rules {RulesVersion.Current} and would show another run.") =>
        RecordedRules = recordedRules;

    public int RecordedRules { get; }
}
