using System.Security.Cryptography;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Replays;

/// <summary>
/// Whether a replay shows the run it says: its seed is the one the game's stream gave the run, and played again it
/// comes to its recorded outcome, bit for bit. Also measures what a replay cannot prove but can hint at: how close
/// each jump came to the ideal moment, and a fingerprint of the jumps for telling a copied run.
/// </summary>
public static class ReplayCheck
{
    /// <summary>A jump aimed at nothing within this many ideal take-off distances is not aimed at all.</summary>
    private const float AimedReach = 2f;

    /// <summary>Checks <paramref name="replay"/> by playing it again on a stage of its own.</summary>
    /// <exception cref="ReplayRulesException">The replay was recorded under other rules.</exception>
    /// <exception cref="ReplayFormatException">It names a character or a rule this game does not have.</exception>
    public static ReplayCheckResult Check(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ReplayStage.Check(replay);
        if (SeededRandom.ForkSeed(replay.GameSeed, replay.DrawsBeforeRun) != replay.RunSeed)
        {
            return new ReplayCheckResult(ReplayDifference.SeedUse,
                $"The run's seed {replay.RunSeed} is not the one the game's seed {replay.GameSeed} gives after {replay.DrawsBeforeRun} draws.",
                null, [], "");
        }

        using var run = ReplayRun.Start(replay);
        var jumps = new List<JumpTiming>();
        var runner = run.Stage.FindComponent<Player>();
        var obstacles = new List<SceneObject>();
        while (!run.IsAtEnd)
        {
            run.Advance();
            if (runner is { } r && r.Enabled && r.direction.Y == r.jumpForce)
            {
                jumps.Add(new JumpTiming(run.Step, FromIdeal(run.Stage, r, run.Manager.gameSpeed, obstacles)));
            }
        }

        var again = run.Rerecorded();
        var difference = Compare(replay, again);
        return new ReplayCheckResult(difference.Kind, difference.Detail, again, jumps, Fingerprint(replay, jumps));
    }

    private static (ReplayDifference Kind, string Detail) Compare(Replay recorded, Replay again)
    {
        var (was, now) = (recorded.Outcome, again.Outcome);
        if (now.Ending != was.Ending)
        {
            return (ReplayDifference.Outcome, was.Ending == RunEnding.Death
                ? $"Played again, the run does not end at step {was.EndStep}."
                : $"Played again, the run ends before step {was.EndStep}.");
        }

        if (BitConverter.DoubleToInt64Bits(now.Score) != BitConverter.DoubleToInt64Bits(was.Score))
        {
            return (ReplayDifference.Outcome, $"Played again, the run scores {now.Score:R}, not {was.Score:R}.");
        }

        if (now.Coins != was.Coins || now.Cause != was.Cause
            || BitConverter.DoubleToInt64Bits(now.RunSeconds) != BitConverter.DoubleToInt64Bits(was.RunSeconds))
        {
            return (ReplayDifference.Outcome,
                $"Played again, the run ends with {now.Coins} coins after {now.RunSeconds:R} s on obstacle {now.Cause}, not {was.Coins} after {was.RunSeconds:R} s on {was.Cause}.");
        }

        if (now.Draws != was.Draws)
        {
            return (ReplayDifference.SeedUse, $"Played again, the run draws {now.Draws} numbers from its seed, not {was.Draws}.");
        }

        return recorded.ToBytes().AsSpan().SequenceEqual(again.ToBytes())
            ? (ReplayDifference.None, "")
            : (ReplayDifference.Outcome, "Played again, the run is recorded otherwise (its start, rules or choices differ).");
    }

    /// <summary>
    /// Seconds between this jump and the ideal moment for the nearest obstacle ahead, judged on where the obstacle
    /// was before the step that took off, as a press is made on what was seen.
    /// </summary>
    private static double FromIdeal(Stage stage, Player runner, float speed, List<SceneObject> obstacles)
    {
        if (speed <= 0 || runner.character is not { } mover)
        {
            return double.PositiveInfinity;
        }

        var x = runner.Owner.Transform.WorldPosition.X;
        var ideal = Autopilot.IdealTakeOffDistance(speed);
        var nearest = float.PositiveInfinity;
        obstacles.Clear();
        stage.FindAllWithTag(GameManager.ObstacleTag, obstacles);
        foreach (var obstacle in obstacles)
        {
            var before = obstacle.Transform.WorldPosition.X - x + speed * HeadlessHost.DefaultFrameSeconds;
            if (before > -mover.Radius && before < nearest)
            {
                nearest = before;
            }
        }

        return nearest <= ideal * AimedReach ? (nearest - ideal) / speed : double.PositiveInfinity;
    }

    /// <summary>
    /// The run itself: its rules, character, seed, start, and the steps it took off and was revived at. Presses in
    /// the air change nothing in it, so a copy padded with them still has the same fingerprint.
    /// </summary>
    private static string Fingerprint(Replay replay, List<JumpTiming> jumps)
    {
        var bytes = new List<byte>();
        bytes.AddRange(BitConverter.GetBytes(replay.RulesVersion));
        bytes.AddRange(BitConverter.GetBytes(replay.Character));
        bytes.AddRange(BitConverter.GetBytes(replay.RunSeed));
        foreach (var jump in jumps)
        {
            bytes.AddRange(BitConverter.GetBytes(jump.Step));
        }

        foreach (var revive in replay.Events.Where(e => e.Kind == ReplayEventKind.Revived))
        {
            bytes.AddRange(BitConverter.GetBytes(-revive.Step));
        }

        return Convert.ToHexStringLower(SHA256.HashData([.. bytes]));
    }
}
