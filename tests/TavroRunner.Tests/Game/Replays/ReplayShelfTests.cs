/*
 * Tests the store that keeps finished runs' replays: which ones stay, in what order, and what
 * survives a reopening, a damaged file or a killed process. Replays are made by Run from the
 * shared Rich replay, with score and character deciding what is kept. Tests of lasting storage
 * close the first shelf, or kill the game that wrote it, before opening the same directory again.
 * The log is part of the result: empty after normal use, and holding a line when damage was found.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Replays;
using TavroRunner.StoreCrashWriter;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Game.Replays;

public sealed class ReplayShelfTests
{
    /// <summary>
    /// Time moves only when a test advances it, so the moment at which a replay was kept can be
    /// compared exactly. xUnit makes a new instance for each test, so clock and log start fresh.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly MemoryLog _log = new();

    /// <summary>
    /// Leaves start, events and the rest of the outcome as in Rich, so two runs with the same
    /// arguments have the same content and only their ids tell them apart.
    /// </summary>
    private static Replay Run(int character, double score, int rules = RulesVersion.Current) =>
        ReplayFormatTests.Rich with
        {
            RulesVersion = rules,
            Traits = RunTraits.None,
            Character = character,
            Outcome = ReplayFormatTests.Rich.Outcome with { Score = score },
        };

    [Fact]
    public void It_keeps_each_characters_best_and_the_last_twenty_runs_across_launches()
    {
        using var directory = new TempDirectory();
        var runs = new List<(Guid Id, Replay Replay)>();
        using (var shelf = ReplayShelf.Open(directory.Path, _clock, _log))
        {
            // Character 7's best comes first and is never beaten; characters 0 to 2 take turns, each better than the last.
            runs.Add((Guid.NewGuid(), Run(7, 9_000)));
            for (var i = 0; i < 30; i++)
            {
                runs.Add((Guid.NewGuid(), Run(i % 3, 100 + i)));
                runs.Add((Guid.NewGuid(), Run(7, 50 + i)));
            }

            foreach (var (id, replay) in runs)
            {
                // Advancing first gives each run its own time and leaves the clock at the time of
                // the last one, which the check of KeptAt relies on.
                _clock.Advance(TimeSpan.FromMinutes(1));
                shelf.Keep(id, replay);
            }

            Assert.Equal(9_000, shelf.Best!.Replay.Outcome.Score);
        }

        using var again = ReplayShelf.Open(directory.Path, _clock, _log);
        var kept = again.Kept;
        // Of 61 runs the last twenty are expected newest first, followed by the very first. That
        // one is long out of the recent runs and stays only as character 7's best.
        var expected = runs.TakeLast(ReplayShelf.RecentRuns).Select(r => r.Id).Reverse().Append(runs[0].Id).ToList();
        Assert.Equal(expected, kept.Select(k => k.RunId));
        Assert.Equal(runs[0].Replay.ToBytes(), kept[^1].Replay.ToBytes());
        Assert.True(kept[^1] is { IsCharacterBest: true, IsRecent: false });
        // Scores rise with i, so the bests are i = 29 for character 2, 28 for character 1 and 27
        // for character 0. Newest first gives 2, 1, 0, and then the old run of 7.
        Assert.Equal([2, 1, 0, 7], kept.Where(k => k.IsCharacterBest).Select(k => k.Replay.Character));
        Assert.Equal(_clock.GetUtcNow(), kept[0].KeptAt);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_revived_run_is_kept_once_with_its_longest_replay_and_other_rules_are_never_a_best()
    {
        using var shelf = ReplayShelf.InMemory(_clock, _log);
        var run = Guid.NewGuid();
        shelf.Keep(run, Run(3, 400));
        shelf.Keep(Guid.NewGuid(), Run(3, 900, rules: RulesVersion.Current - 1));
        shelf.Keep(run, Run(3, 700));

        // The second Keep under the same id replaces the 400 and moves the run to the front, so
        // two entries remain and not three.
        Assert.Equal([700.0, 900.0], shelf.Kept.Select(k => k.Replay.Outcome.Score));
        // The 900 was played under older rules. It is kept as a recent run but does not count as a
        // best, although it is higher.
        Assert.Equal(700, shelf.Best!.Replay.Outcome.Score);
        Assert.False(shelf.Kept[1].IsCharacterBest);
    }

    [Fact]
    public void A_damaged_shelf_is_set_aside_as_it_was_and_the_next_run_is_kept()
    {
        using var directory = new TempDirectory();
        var damaged = "not a database, only some bytes where the shelf was"u8.ToArray();
        File.WriteAllBytes(directory.File(ReplayShelf.FileName), damaged);

        using (var shelf = ReplayShelf.Open(directory.Path, _clock, _log))
        {
            Assert.Empty(shelf.Kept);
            shelf.Keep(Guid.NewGuid(), Run(1, 321));
        }

        // The old file must survive byte for byte under its new name, so that nothing in it is
        // lost when a new shelf takes its place.
        Assert.Equal(damaged, File.ReadAllBytes(directory.File(ReplayShelf.FileName + ".damaged-1")));
        Assert.Contains(_log.Lines, l => l.Contains("was damaged", StringComparison.Ordinal));
        // Opening once more shows that the replacement was really written to disk and is not taken
        // for damaged itself.
        using var again = ReplayShelf.Open(directory.Path, _clock, _log);
        Assert.Equal(321, Assert.Single(again.Kept).Replay.Outcome.Score);
    }

    [Fact]
    public async Task The_game_keeps_its_runs_replays_through_a_kill_and_they_replay()
    {
        // On Windows the test ends here and passes without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var directory = new TempDirectory();
        var script = directory.File("deaths.txt");
        // Two runs that end at their first obstacle, each offer left to run out, then a long wait to be killed in.
        File.WriteAllText(script, "set int AdConsentChoice 2\nload Gameplay\npress\nframes 900\nclick NewGame\nframes 900\nframes 10000000\n");
        var info = new ProcessStartInfo(CrashRound.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "tavro-runner.dll"), "--headless", "--seed", "3", "--data-dir", directory.Path, "--script", script })
        {
            info.ArgumentList.Add(argument);
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using (var game = Process.Start(info)!)
        {
            // Errors are drained without being looked at, since a full pipe would stop the game.
            _ = game.StandardError.ReadToEndAsync(timeout.Token);
            // Waits for six lines, as many as there are script commands before the long wait. The
            // timeout covers the whole wait, so a game that stops early or hangs cannot hold up
            // the test for more than a minute.
            for (var lines = 0; lines < 6; lines++)
            {
                await game.StandardOutput.ReadLineAsync(timeout.Token);
            }

            // The second death's replay is written a moment after it; then the process dies without closing anything.
            await Task.Delay(500, timeout.Token);
            game.Kill();
            await game.WaitForExitAsync(timeout.Token);
        }

        using var shelf = ReplayShelf.Open(directory.Path, _clock, _log);
        Assert.Equal(2, shelf.Kept.Count);
        // An empty log shows that a shelf left open by a killed process is read as it is and not
        // set aside as damaged.
        Assert.Empty(_log.Lines);
        foreach (var kept in shelf.Kept)
        {
            Assert.Equal(kept.Replay.ToBytes(), ReplayRun.Resimulate(kept.Replay).ToBytes());
            // HasFlag with two flags joined asks for both of them, which come from starting the
            // game with a script and a seed.
            Assert.True(kept.Replay.Traits.HasFlag(RunTraits.Scripted | RunTraits.SeedChosen));
        }
    }
}
