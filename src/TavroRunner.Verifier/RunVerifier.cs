using System.Globalization;
using TavroRunner.Game.Replays;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Verifier;

/// <summary>
/// Plays a submitted run's replay again with the game's own rules and says whether the run counts: the replay must
/// be whole, of this game's rules and of the run it came with, played by a person, come out exactly as it recorded,
/// and record what the run claims. What a replay cannot prove is flagged instead: jumps all closer to the ideal
/// moment than people manage, a seed chosen on the command line.
/// </summary>
internal sealed class RunVerifier(int maxAttempts)
{
    public const string InhumanTimingFlag = "inhuman-timing";
    public const string ChosenSeedFlag = "seed-chosen";

    /// <summary>Slack on the claimed running time, which crosses JSON as a decimal; the score must match exactly.</summary>
    private const double SecondsSlack = 1e-6;

    /// <summary>One run at a time: the game keeps one run's state per process.</summary>
    public Verdict Verify(ClaimedRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Attempts > maxAttempts)
        {
            return Verdict.Refused(RunRefusals.Unverifiable, $"No verifier could finish this run in {maxAttempts} tries.");
        }

        Replay replay;
        try
        {
            replay = Replay.FromBytes(run.Replay);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Refused(RunRefusals.MalformedReplay, e.Message);
        }

        if (replay.RulesVersion != RulesVersion.Current)
        {
            return Verdict.Refused(RunRefusals.RulesVersionUnknown, new ReplayRulesException(replay.RulesVersion).Message);
        }

        if (replay.Character != run.Character)
        {
            return Verdict.Refused(RunRefusals.MalformedReplay, $"The replay is of character {replay.Character}; the run says {run.Character}.");
        }

        if ((replay.Traits & (RunTraits.Autopilot | RunTraits.Scripted)) != 0)
        {
            return Verdict.Refused(RunRefusals.Autopilot, "The autopilot or a script played this run; such runs are never ranked.");
        }

        ReplayCheckResult check;
        try
        {
            check = ReplayCheck.Check(replay);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Refused(RunRefusals.MalformedReplay, e.Message);
        }

        if (!check.IsSame)
        {
            return Verdict.Refused(check.Difference == ReplayDifference.SeedUse ? RunRefusals.DifferentSeedUse : RunRefusals.DifferentScore, check.Detail);
        }

        // The game reports its score as the float the saved game keeps, without its fraction.
        var scored = (long)(float)replay.Outcome.Score;
        if (scored != run.Score)
        {
            return Verdict.Refused(RunRefusals.DifferentScore, $"The replay scores {scored}; the run claims {run.Score}.");
        }

        if (Math.Abs(replay.Outcome.RunSeconds - run.RunSeconds) > SecondsSlack * Math.Max(1, run.RunSeconds))
        {
            return Verdict.Refused(RunRefusals.DifferentScore,
                $"The replay runs {replay.Outcome.RunSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s; the run claims {run.RunSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s.");
        }

        var flags = new List<RunFlag>();
        if (PressTiming.IsInhuman(check.Jumps))
        {
            flags.Add(new RunFlag(InhumanTimingFlag, PressTiming.Reason(check.Jumps)));
        }

        if (replay.Traits.HasFlag(RunTraits.SeedChosen))
        {
            flags.Add(new RunFlag(ChosenSeedFlag, $"The game's seed ({replay.GameSeed}) was chosen on the command line, so the course could be known ahead."));
        }

        return Verdict.Counted(check.Fingerprint, flags);
    }
}
