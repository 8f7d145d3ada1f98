/*
 * Follows a finished run from the game's outbox through OnlineScoreReporter to a score server, and
 * the server's answers back to the leaderboard screen. Some tests let the game configure itself
 * from a settings file that points at an unreachable address; others start the reporter by hand
 * with a FakeScoreServer as its HTTP handler, so nothing leaves the process. The reporter works in
 * the background and hands results over through the stage's Post, so a test has to step frames on
 * its own thread while it waits, which Open and Until do. At the end the game is disposed first
 * and the reporter after it.
 */
using System.Diagnostics;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Sdks.GameServices;

/// <summary>The online board inside the game: what a game over sends, and what the leaderboard screen shows.</summary>
public sealed class OnlineLeaderboardTests
{
    // Nothing listens on the discard port, so a report there has to wait in the outbox.
    private const string Unreachable = """{"scoreServer": "http://127.0.0.1:9/"}""";

    /// <summary>
    /// The server cannot be reached, so the run stays in the outbox where it can be read back. The
    /// expected values are taken from the game itself, not written as constants.
    /// </summary>
    [Fact]
    public async Task A_game_over_queues_the_run_with_its_whole_score_scoring_time_character_and_player_name()
    {
        using var dir = new TempDirectory();
        // Written before the harness is built, because the game reads its settings as it starts
        // and only then registers a reporter.
        File.WriteAllText(dir.File(OnlineServicesSettings.FileName), Unreachable);
        var game = new GameplayHarness(dataDirectory: dir.Path);
        // Fetched now because it is still needed after the game, and its services with it, has
        // been disposed.
        var reporter = game.Services.Get<OnlineScoreReporter>();
        try
        {
            game.Host.WaitSeconds(1);
            game.NoObstacles();
            game.Host.Press();
            game.Host.Frames(150);
            game.Manager.GameOver();

            var queued = game.GameServices.Outbox.Oldest();
            Assert.NotNull(queued);
            Assert.Equal((GameServiceIds.leaderboard_leaderboard, (long)game.Manager.score), (queued.Board, queued.Score));
            // Seconds are floating point, so a difference within a thousandth passes.
            Assert.Equal(game.Manager.RunSeconds, queued.RunSeconds, 0.001);
            Assert.Equal(game.Store.GetInt(GameConstant.SelectedPlayer, 0), queued.Character);
            Assert.Equal(game.Services.Get<LocalGameServices>().ProfileName, queued.PlayerName);
            // The queued replay has to be the recorder's last one byte for byte, carried as
            // base64.
            Assert.Equal(Convert.ToBase64String(game.Manager.Recorder!.LastReplay!.ToBytes()), queued.Replay);
        }
        finally
        {
            // The stage first, on the thread that made it; the reporter's worker after.
            game.Dispose();
            await reporter.DisposeAsync();
        }
    }

    /// <summary>
    /// The old file is gone from its path in both cases: its runs are taken over, or it is renamed
    /// as damaged. Either way the next run must still be queued.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_older_games_outbox_file_has_its_runs_queued_beside_the_local_board_or_is_set_aside_when_damaged(bool damaged)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File(OnlineServicesSettings.FileName), Unreachable);
        var legacy = dir.File("score-outbox.db");
        if (damaged)
        {
            File.WriteAllText(legacy, "this is not a database, and it is long enough to look like a file header");
        }
        else
        {
            // With pooling on, the closed connection could keep the file open and get in the way
            // when the game removes or renames it.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={legacy};Pooling=False");
            connection.Open();
            using var create = connection.CreateCommand();
            // Two runs in the old table, which has no replay column. The second has no player
            // name, so a null has to survive the move too.
            create.CommandText = """
                CREATE TABLE pending (sequence INTEGER PRIMARY KEY AUTOINCREMENT, client_run_id TEXT NOT NULL UNIQUE, board TEXT NOT NULL,
                    score INTEGER NOT NULL, run_seconds REAL NOT NULL, character_no INTEGER NOT NULL, player_name TEXT);
                INSERT INTO pending (client_run_id, board, score, run_seconds, character_no, player_name)
                VALUES ('old-1', 'main', 300, 60, 4, 'Ana'), ('old-2', 'main', 100, 20, 5, NULL);
                """;
            create.ExecuteNonQuery();
        }

        // The old file is dealt with while the game is being built, so the checks below need no
        // frames first.
        var game = new GameplayHarness(dataDirectory: dir.Path);
        var reporter = game.Services.Get<OnlineScoreReporter>();
        try
        {
            Assert.False(File.Exists(legacy));
            Assert.Equal(damaged, File.Exists(legacy + ".damaged-1"));
            Assert.Equal(damaged ? 0 : 2, reporter.Pending);
            // The lowest sequence comes out first, so it is old-1 with its fields unchanged; a
            // damaged file leaves nothing to come out.
            Assert.Equal(damaged ? null : new PendingReport(1, "old-1", "main", 300, 60, 4, "Ana"), game.GameServices.Outbox.Oldest());
            Assert.Contains(game.Log.Lines, l => l.Contains(damaged ? "cannot be read" : "2 run(s) from score-outbox.db are now queued", StringComparison.Ordinal));

            // Reporting goes on: the next game over is queued.
            game.Host.WaitSeconds(1);
            game.Host.Press();
            game.Host.Frames(60);
            game.Manager.GameOver();
            // One more than before in both cases, 0 + 1 or 2 + 1, since the unreachable server
            // takes none of them away.
            Assert.Equal(damaged ? 1 : 3, reporter.Pending);
        }
        finally
        {
            game.Dispose();
            await reporter.DisposeAsync();
        }
    }

    [Fact]
    public void Without_a_configured_server_nothing_goes_online_and_the_board_says_it_is_this_machines()
    {
        using var dir = new TempDirectory();
        using var game = new GameplayHarness(scene: GameScenes.MainMenu, dataDirectory: dir.Path);
        game.Host.WaitSeconds(1);

        game.Host.Click("leaderBoardBtn");
        game.Host.WaitSeconds(1);

        // Find answers null for a service that is not registered, which is the expected result
        // here.
        Assert.Null(game.Services.Find<OnlineScoreReporter>());
        Assert.Null(game.Services.Get<LocalGameServices>().ReportSink);
        Assert.Equal(LocalLeaderboardScreen.LocalSource, game.Text(LocalLeaderboardScreen.SourceName));
    }

    /// <summary>
    /// The same screen is opened twice, with the server up and then down, and its source line has
    /// to tell the two apart.
    /// </summary>
    [Fact]
    public async Task The_board_shows_the_online_entries_when_the_server_answers_and_this_machines_when_it_does_not()
    {
        using var dir = new TempDirectory();
        var game = new GameplayHarness(scene: GameScenes.MainMenu);
        var server = new FakeScoreServer();
        // The fake server is passed as the HTTP handler, so the address only serves to build
        // request paths and is not contacted.
        var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(new Uri("https://scores.example.org/")), game.GameServices.Outbox, dir.Path,
            game.Stage.Post, game.Log, TimeProvider.System, server)!;
        try
        {
            game.Services.Get<LocalGameServices>().OnlineBoard = reporter;
            // The name has a letter outside ASCII, so its encoding is tested on the way to the
            // server and back.
            game.GameServices.Outbox.Add(GameServiceIds.leaderboard_leaderboard, 4321, new OnlineRun(300, 0, "Zoë"));
            reporter.Wake();
            // The run must be counted before the board is opened, or the board could be fetched
            // while still empty.
            Until(() => reporter.Pending == 0);
            game.Host.WaitSeconds(1);

            Assert.Equal(LocalLeaderboardScreen.OnlineSource, Open(game));
            var first = game.Stage.Find("leaderboardRow1")!;
            Assert.Equal("Zoë", first.FindDescendant("name")!.GetComponent<UiLabel>()!.Text);
            Assert.Equal("04321", first.FindDescendant("score")!.GetComponent<UiLabel>()!.Text);

            // Open waits only for the source line to exist. With the old screen still up it would
            // return at once with the old text.
            game.Host.Click(LocalServicesScreen.CloseName);
            game.Host.Step();
            server.Down = true;
            Assert.Equal(LocalLeaderboardScreen.OfflineSource, Open(game));
        }
        finally
        {
            game.Dispose();
            await reporter.DisposeAsync();
        }
    }

    /// <summary>
    /// Tells two kinds of host apart. In lockstep the frame in which the answer is due waits for
    /// it, so the board is there after a fixed number of frames. When free running, frames go on
    /// without the answer and the board appears later.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_host_at_a_fixed_frame_time_shows_a_slow_board_with_the_run_just_queued_in_the_frame_it_is_due_and_a_window_never_waits(bool lockstep)
    {
        using var dir = new TempDirectory();
        // Holds back the server's answer for the board until it is set, which is how the test
        // decides when the slow answer arrives.
        using var release = new ManualResetEventSlim();
        var game = new GameplayHarness(scene: GameScenes.MainMenu, freeRunning: !lockstep);
        // The board is slow to answer; the run goes through at once.
        var server = new FakeScoreServer
        {
            Interject = request =>
            {
                // Only the board request is held. Interject runs inside the fake server's lock, so
                // other requests queue behind it until it is let go.
                if (request.RequestUri!.AbsolutePath.EndsWith("/top", StringComparison.Ordinal))
                {
                    // The limit keeps a failed test from leaving the server's thread blocked for
                    // good.
                    release.Wait(TimeSpan.FromSeconds(10));
                }

                // Null lets the server go on and answer the request itself.
                return null;
            },
        };
        var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(new Uri("https://scores.example.org/")), game.GameServices.Outbox, dir.Path,
            game.Stage.Post, game.Log, TimeProvider.System, server)!;
        try
        {
            game.Services.Get<LocalGameServices>().OnlineBoard = reporter;
            game.Host.WaitSeconds(1);
            if (lockstep)
            {
                // In lockstep the test's own thread is held inside Frames below, so another thread
                // has to let the answer go, 300 ms later.
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    Thread.Sleep(300);
                    release.Set();
                });
            }

            game.GameServices.Outbox.Add(GameServiceIds.leaderboard_leaderboard, 4321, new OnlineRun(300, 0, "Zoë"));
            reporter.Wake();
            game.Host.Click("leaderBoardBtn");
            // The services' latency and one frame: the frame the answer is due in.
            game.Host.Frames((int)(LocalGameServicesOptions.DefaultLatencySeconds * 60) + 1);
            // One check for both cases: present in lockstep, absent when free running, where the
            // answer is still being held at this point.
            Assert.Equal(lockstep, game.Stage.Find(LocalLeaderboardScreen.SourceName) is not null);
            release.Set();

            // The board was asked for above, so this only steps until it shows. A second click
            // would ask again.
            Assert.Equal(LocalLeaderboardScreen.OnlineSource, Open(game, click: false));
            if (lockstep)
            {
                Assert.EndsWith("Last run 04321: pending", game.Text(LocalLeaderboardScreen.OwnBestName), StringComparison.Ordinal);
            }
        }
        finally
        {
            game.Dispose();
            await reporter.DisposeAsync();
        }
    }

    /// <summary>
    /// The fake server leaves unverified runs out of its top but still lists them among the
    /// player's own, so the screen has to explain an empty board.
    /// </summary>
    [Fact]
    public async Task A_run_goes_out_once_with_its_replay_and_the_board_shows_it_pending_until_verified()
    {
        using var dir = new TempDirectory();
        var game = new GameplayHarness(scene: GameScenes.MainMenu);
        var server = new FakeScoreServer { RanksPending = false };
        var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(new Uri("https://scores.example.org/")), game.GameServices.Outbox, dir.Path,
            game.Stage.Post, game.Log, TimeProvider.System, server)!;
        try
        {
            game.Services.Get<LocalGameServices>().OnlineBoard = reporter;
            // Three arbitrary bytes are enough, since the server stores the replay text without
            // reading it.
            game.GameServices.Outbox.Add(GameServiceIds.leaderboard_leaderboard, 4321, new OnlineRun(300, 0, "Zoë", Convert.ToBase64String([1, 2, 3])));
            reporter.Wake();
            Until(() => reporter.Pending == 0);
            Assert.Equal(Convert.ToBase64String([1, 2, 3]), Assert.Single(server.Replays).Value);
            // Attempts counts resends as well, so a single entry means the run was sent once and
            // not merely counted once.
            Assert.Single(server.Attempts);

            // Not ranked yet: the empty board says the player's run is waiting, not that no run was finished.
            Open(game);
            Assert.EndsWith("Last run 04321: pending", game.Text(LocalLeaderboardScreen.OwnBestName), StringComparison.Ordinal);
            Assert.Equal("No scores this week yet.\nYour run of 04321 shows here once it is verified.", game.Text(LocalLeaderboardScreen.EmptyName));
            // Closed so that the next Open asks the server again and does not find the old screen.
            game.Host.Click(LocalServicesScreen.CloseName);
            game.Host.Step();

            // Both the top and the player's own runs read this one state, so the run now appears
            // ranked and its label changes with it.
            server.RunState = "verified";
            Open(game);
            Assert.EndsWith("Last run 04321: verified", game.Text(LocalLeaderboardScreen.OwnBestName), StringComparison.Ordinal);
            Assert.False(game.IsShown(LocalLeaderboardScreen.EmptyName));
        }
        finally
        {
            game.Dispose();
            await reporter.DisposeAsync();
        }
    }

    /// <summary>
    /// Two watch buttons draw on different sources: the top row's replay is fetched from the
    /// server, the player's best comes from the local shelf. Both must reach the viewer.
    /// </summary>
    [Fact]
    public async Task The_board_offers_a_top_runs_replay_from_the_server_and_the_players_own_best_from_this_machine()
    {
        using var dir = new TempDirectory();
        var viewer = new RecordingViewer();
        var shelf = ReplayShelf.InMemory(TimeProvider.System, new TavroRunner.Engine.Platform.MemoryLog());
        // A copy with another score, so its bytes differ from the top run's and the last check can
        // tell which replay was shown.
        var best = Replays.ReplayFormatTests.Rich with { Outcome = Replays.ReplayFormatTests.Rich.Outcome with { Score = 777 } };
        shelf.Keep(Guid.NewGuid(), best);
        // The viewer and the shelf are registered while the game is being built, in time for the
        // menu scene and its board to find them.
        var game = new GameplayHarness(scene: GameScenes.MainMenu, register: s =>
        {
            s.Register<IReplayViewer>(viewer);
            s.Register(shelf);
        });
        var server = new FakeScoreServer();
        var top = Replays.ReplayFormatTests.Rich;
        var reporter = ReportTopRun(game, dir, server, top);
        try
        {

            Open(game);
            // The labels reported as cut are listed in the failure message, so it says which texts
            // did not fit.
            var cut = WindowFont.CutLabels(game.Stage);
            Assert.True(cut.Count == 0, string.Join("\n", cut));
            game.Host.Click($"leaderboardRow1/{LocalLeaderboardScreen.WatchTopName}");
            // This replay has to come from the server, so frames are stepped until it arrives. The
            // player's own best below is already on the shelf and needs a single step.
            Until(() =>
            {
                game.Host.Step();
                return viewer.Asked.Count == 1;
            });
            game.Host.Click(LocalLeaderboardScreen.WatchBestName);
            game.Host.Step();

            // Compared as bytes and in order: the top run was asked for first, the player's best
            // second.
            Assert.Equal([top.ToBytes(), best.ToBytes()], viewer.Asked.Select(r => r.ToBytes()));
        }
        finally
        {
            game.Dispose();
            await reporter.DisposeAsync();
        }
    }

    /// <summary>
    /// The failure has to be visible to the player: the line that normally tells of their own run
    /// must mention the replay, and the viewer must not be called.
    /// </summary>
    [Fact]
    public async Task A_top_runs_replay_the_server_no_longer_gives_is_said_on_the_board_instead_of_nothing_happening()
    {
        using var dir = new TempDirectory();
        var viewer = new RecordingViewer();
        var game = new GameplayHarness(scene: GameScenes.MainMenu, register: s => s.Register<IReplayViewer>(viewer));
        var server = new FakeScoreServer();
        var top = Replays.ReplayFormatTests.Rich;
        var reporter = ReportTopRun(game, dir, server, top);
        try
        {
            Open(game);

            // The server keeps replays apart from counted scores, so the row stays valid while a
            // request for its replay is now answered with 404.
            server.Replays.Clear();
            game.Host.Click($"leaderboardRow1/{LocalLeaderboardScreen.WatchTopName}");
            Until(() =>
            {
                game.Host.Step();
                // The label may be missing on a given frame; comparing with true makes that count
                // as not yet.
                return game.Host.Resolve(LocalLeaderboardScreen.OwnBestName)?.GetComponent<UiLabel>()?.Text.Contains("replay", StringComparison.Ordinal) == true;
            });

            Assert.Empty(viewer.Asked);
            // Checked again because the message just shown is a different text and has to fit as
            // well.
            var cut = WindowFont.CutLabels(game.Stage);
            Assert.True(cut.Count == 0, string.Join("\n", cut));
        }
        finally
        {
            game.Dispose();
            await reporter.DisposeAsync();
        }
    }

    /// <summary>A reporter on <paramref name="game"/>'s board that has sent Zoë's 4,321 with <paramref name="top"/> as its
    /// replay, so the server's board has it first.</summary>
    private static OnlineScoreReporter ReportTopRun(GameplayHarness game, TempDirectory dir, FakeScoreServer server, Replay top)
    {
        var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(new Uri("https://scores.example.org/")), game.GameServices.Outbox, dir.Path,
            game.Stage.Post, game.Log, TimeProvider.System, server)!;
        // Makes the reporter the source the leaderboard screen asks; starting it does not do that.
        game.Services.Get<LocalGameServices>().OnlineBoard = reporter;
        game.GameServices.Outbox.Add(GameServiceIds.leaderboard_leaderboard, 4321, new OnlineRun(300, 0, "Zoë", Convert.ToBase64String(top.ToBytes())));
        reporter.Wake();
        // An empty outbox means that the server has taken the run, so a board opened after this
        // returns will list it.
        Until(() => reporter.Pending == 0);
        // Still running when returned: the caller has to dispose it, after the game.
        return reporter;
    }

    /// <summary>
    /// Stands in for the real replay screen and keeps what it was asked to show, so a test can
    /// compare it without leaving the menu.
    /// </summary>
    private sealed class RecordingViewer : IReplayViewer
    {
        public List<Replay> Asked { get; } = [];

        public void Watch(Replay replay) => Asked.Add(replay);
    }

    /// <summary>Opens the board from the menu (or, without <paramref name="click"/>, the one asked for already) and steps
    /// frames until it shows; returns what its source line says.</summary>
    private static string Open(GameplayHarness game, bool click = true)
    {
        if (click)
        {
            game.Host.Click("leaderBoardBtn");
        }

        // The frame is stepped inside the condition, because answers posted to the stage take
        // effect only as it runs. At least one frame passes even when the board is already open.
        Until(() =>
        {
            game.Host.Step();
            return game.Stage.Find(LocalLeaderboardScreen.SourceName) is not null;
        });
        return game.Stage.Find(LocalLeaderboardScreen.SourceName)!.GetComponent<UiLabel>()!.Text;
    }

    /// <summary>Waits on this thread (the stage's), for the answers that come from the network's.</summary>
    private static void Until(Func<bool> condition)
    {
        // The condition is tested before the clock, so one that already holds returns without
        // sleeping. One that stays false fails the test after 30 seconds instead of hanging the
        // run.
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting");
            Thread.Sleep(5);
        }
    }
}
