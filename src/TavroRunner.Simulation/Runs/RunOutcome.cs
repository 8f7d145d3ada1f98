namespace TavroRunner.Simulation.Runs;

/// <summary>How a run ended.</summary>
public enum RunOutcome
{
    /// <summary>An obstacle ended it and the revive offer was declined.</summary>
    Died,

    /// <summary>It was still running at the time limit and was cut there.</summary>
    Cut,

    /// <summary>It could not be played: its worker failed on it twice.</summary>
    Failed,
}
