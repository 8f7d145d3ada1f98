/*
 * Checks that ReplayCheck accepts an honest replay, names the kind of difference in an edited one,
 * and yields the jumps by which PressTiming tells a machine from a person. One person's run is
 * recorded on first use and shared by the tests, which never alter it: Copy and Moved build
 * changed replays beside it. The autopilot's run is recorded separately, inside its own test.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Replays;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Replays;

public sealed class ReplayCheckTests
{
    /// <summary>A person's run, recorded once for the whole class: its death, its jumps and their steps.</summary>
    private static readonly Lazy<(Replay Replay, ReplayCheckResult Check)> s_run = new(() =>
    {
        // Playing until the first death is enough, and the check is kept with the replay so that
        // neither is worked out again for each case.
        var replay = ReplayDeterminismTests.Record("headless, a person reviving through the ad network", 1)[0];
        return (replay, ReplayCheck.Check(replay));
    });

    private static Replay Run => s_run.Value.Replay;

    /// <summary>
    /// Each row holds a name, an edit, the expected difference and a piece of its detail. The
    /// second row forks the run seed from the changed game seed, so the seeds agree with each other
    /// and only the outcome can give it away. FirstJump is called inside the edit, so building the
    /// table does not record the run.
    /// </summary>
    public static TheoryData<string, Func<Replay, Replay>, ReplayDifference, string> Edits => new()
    {
        { "its run seed changed", r => Copy(r, runSeed: r.RunSeed + 1), ReplayDifference.SeedUse, "is not the one the game's seed" },
        { "another game seed and its run seed", r => Copy(r, gameSeed: r.GameSeed + 1, runSeed: SeededRandom.ForkSeed(r.GameSeed + 1, r.DrawsBeforeRun)),
            ReplayDifference.Outcome, "" },
        { "its first jump pressed 40 steps later", r => Copy(r, events: Moved(r, FirstJump(), 40)), ReplayDifference.Outcome, "" },
        { "presses added before the fatal obstacle", r => Copy(r, events: [.. r.Events, .. Hops(r.Outcome.EndStep - 60, r.Outcome.EndStep)]),
            ReplayDifference.Outcome, $"does not end at step" },
        { "its score forged", r => Copy(r, outcome: r.Outcome with { Score = r.Outcome.Score + 1 }), ReplayDifference.Outcome, "scores" },
        { "its coins forged", r => Copy(r, outcome: r.Outcome with { Coins = r.Outcome.Coins + 1 }), ReplayDifference.Outcome, "coins" },
        { "its draws forged", r => Copy(r, outcome: r.Outcome with { Draws = r.Outcome.Draws + 2 }), ReplayDifference.SeedUse, "draws" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_replay_does_not_come_out_as_it_says(string edit, Func<Replay, Replay> change, ReplayDifference difference, string detail)
    {
        // The unedited run has to pass first, or the difference found below could not be put down
        // to the edit.
        Assert.True(s_run.Value.Check.IsSame, s_run.Value.Check.Detail);
        // The edited replay goes through its bytes, so the check sees what a file would carry.
        var result = ReplayCheck.Check(Replay.FromBytes(change(Run).ToBytes()));
        Assert.True(result.Difference == difference, $"{edit}: {result.Difference} {result.Detail}");
        Assert.Contains(detail, result.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void Presses_in_the_air_make_another_file_of_the_same_run_with_the_same_fingerprint()
    {
        var original = s_run.Value.Check;
        // Adds a press 5 steps after each take-off, while the runner is in the air: a jump at step
        // 200 gains a press at 205.
        var padded = Copy(Run, events: [.. Run.Events, .. original.Jumps.Select(j => new ReplayEvent(ReplayEventKind.Press, j.Step + 5))]);
        var result = ReplayCheck.Check(padded);

        Assert.NotEqual(Run.ToBytes(), padded.ToBytes());
        Assert.True(result.IsSame, result.Detail);
        Assert.Equal(original.Fingerprint, result.Fingerprint);
        // Moving a press that does cause a jump by just 2 steps must change the fingerprint, so it
        // follows the jumps and not the list of presses.
        Assert.NotEqual(original.Fingerprint, ReplayCheck.Check(Copy(Run, events: Moved(Run, FirstJump(), 2))).Fingerprint);
    }

    [Fact]
    public void The_autopilots_jumps_all_come_within_a_step_of_the_ideal_moment_and_a_persons_do_not()
    {
        Replay autopilot;
        using (var game = new GameplayHarness())
        {
            var pilot = new Autopilot();
            // 3,600 steps, one minute of play at 60 steps a second.
            for (var i = 0; i < 60 * 60; i++)
            {
                pilot.Drive(game.Host);
                game.Host.Step();
            }

            // Taken from the run in progress, before the harness is disposed.
            autopilot = game.Manager.Recorder!.Snapshot()!;
        }

        var jumps = ReplayCheck.Check(autopilot).Jumps;
        Assert.True(jumps.Count >= PressTiming.MinimumJumps, $"{jumps.Count} jumps");
        Assert.True(PressTiming.IsInhuman(jumps), PressTiming.Reason(jumps));
        Assert.False(PressTiming.IsInhuman(s_run.Value.Check.Jumps));
        // The same machine-like jumps, one short of the minimum, must not be flagged: too few are
        // no evidence.
        Assert.False(PressTiming.IsInhuman([.. jumps.Take(PressTiming.MinimumJumps - 1)]));
    }

    /// <summary>The press that made the first jump: the last one up to its take-off (a press just before landing waits for it).</summary>
    private static long FirstJump() => Run.Events.Last(e => e.Kind == ReplayEventKind.Press && e.Step <= s_run.Value.Check.Jumps[0].Step).Step;

    /// <summary>
    /// Sorts again because the shifted press can pass later events: one moved from step 100 to 140
    /// belongs after an event at 120.
    /// </summary>
    private static List<ReplayEvent> Moved(Replay replay, long step, int by) =>
        [.. replay.Events.Select(e => e.Kind == ReplayEventKind.Press && e.Step == step ? e with { Step = step + by } : e).OrderBy(e => e.Step)];

    /// <summary>
    /// One press on each step, with the end left out: from 840 to 900 gives the 60 presses at 840
    /// to 899.
    /// </summary>
    private static IEnumerable<ReplayEvent> Hops(long from, long to)
    {
        for (var step = from; step < to; step++)
        {
            yield return new ReplayEvent(ReplayEventKind.Press, step);
        }
    }

    /// <summary>
    /// An argument left null keeps the replay's own value. New events are put in step order here,
    /// so callers may simply append theirs.
    /// </summary>
    private static Replay Copy(Replay r, int? runSeed = null, int? gameSeed = null, IEnumerable<ReplayEvent>? events = null, ReplayOutcome? outcome = null) => r with
    {
        GameSeed = gameSeed ?? r.GameSeed,
        RunSeed = runSeed ?? r.RunSeed,
        Events = events is null ? r.Events : [.. events.OrderBy(e => e.Step)],
        Outcome = outcome ?? r.Outcome,
    };
}
