namespace TavroRunner.Scores.Rules;

/// <summary>
/// The highest score a run of a given length can reach. A run starts at speed 2.5, gains 0.025 per second up to a
/// ceiling and scores speed × 4 per second. A revive restarts the speed at 2.5 but keeps the score, so a revived run
/// of total running time T scores no more than one unbroken run of length T: the bound is taken over the whole
/// submitted length, revives included.
/// </summary>
internal sealed class RunScoreBound(double maxSpeed, double tolerance)
{
    public const double InitialSpeed = 2.5;
    public const double SpeedGainPerSecond = 0.025;
    public const double ScorePerSpeedSecond = 4;

    /// <summary>The speed test comes before the addition, so a run can overshoot the ceiling by one frame's gain
    /// (frames are clamped to 0.1 s).</summary>
    private const double LongestFrameSeconds = 0.1;

    /// <summary>A short absolute allowance so rounding on very short runs is never refused.</summary>
    private const double SlackPoints = 10;

    private readonly double _ceiling = Math.Max(InitialSpeed, maxSpeed) + SpeedGainPerSecond * LongestFrameSeconds;

    public double MaxScore(double runSeconds)
    {
        var accelerationSeconds = (_ceiling - InitialSpeed) / SpeedGainPerSecond;
        var rising = Math.Min(runSeconds, accelerationSeconds);
        var distance = InitialSpeed * rising + SpeedGainPerSecond * rising * rising / 2;
        if (runSeconds > accelerationSeconds)
        {
            distance += _ceiling * (runSeconds - accelerationSeconds);
        }
        return ScorePerSpeedSecond * distance * (1 + tolerance) + SlackPoints;
    }
}
