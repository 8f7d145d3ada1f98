namespace TavroRunner.Verifier;

/// <summary>A verifier's settings, bound from the "Verifier" section of configuration.</summary>
internal sealed class VerifierOptions
{
    public const string Section = "Verifier";

    /// <summary>How long a claimed run is this verifier's; one it has not finished by then goes to another.</summary>
    public int LeaseSeconds { get; set; } = 60;

    /// <summary>Runs claimed at a time.</summary>
    public int BatchSize { get; set; } = 8;

    /// <summary>How long an idle verifier waits before it looks for runs again.</summary>
    public double IdleSeconds { get; set; } = 1;

    /// <summary>Leases a run may have before it is refused as one no verifier can finish.</summary>
    public int MaxAttempts { get; set; } = 5;

    /// <summary>This verifier's name in the leases; empty takes the machine's name and the process id.</summary>
    public string? Name { get; set; }

    /// <summary>Leave once no run is pending, instead of waiting for more (a batch job, a benchmark).</summary>
    public bool ExitWhenIdle { get; set; }
}
