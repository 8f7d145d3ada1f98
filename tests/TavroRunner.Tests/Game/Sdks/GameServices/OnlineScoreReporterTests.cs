using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Game.Sdks.GameServices;

public sealed class OnlineScoreReporterTests : IDisposable
{
    private const string Board = "CgkIt4vr0RunnerEAE";
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(30);
    private static readonly OnlineServicesSettings s_settings = new(new Uri("https://scores.example.org/"));

    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly LocalScoreStore _store;

    public OnlineScoreReporterTests() => _store = LocalScoreStore.Open(_dir.Path, _log);

    public void Dispose()
    {
        _store.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task Runs_made_while_the_server_is_away_are_sent_later_oldest_first_each_counted_once()
    {
        var server = new FakeScoreServer { Down = true };
        await using (var reporter = Start(server))
        {
            Queue(reporter, 300, 60, 1, "Ana");
            Queue(reporter, 100, 30, 2, "Ana");
            Queue(reporter, 200, 45, 3, "Ana");
            await Until(() => _log.Lines.Any(l => l.Contains("cannot be reached", StringComparison.Ordinal)));
            Assert.Equal(3, reporter.Pending);

            server.Down = false;
            await Until(() => { _clock.Advance(TimeSpan.FromMinutes(5)); return server.Counted.Count == 3; });
            Assert.Equal([300L, 100L, 200L], server.Counted.Select(c => c.Score));

            // The server counts the next run but its answer is lost: the resend carries the same run id.
            server.AnswersToLose = 1;
            Queue(reporter, 400, 60, 1, "Ana");
            await Until(() => { _clock.Advance(TimeSpan.FromMinutes(5)); return reporter.Pending == 0; });
        }

        Assert.Equal(4, server.Counted.Count);
        Assert.Equal(4, server.Counted.Select(c => c.RunId).Distinct().Count());
        var last = server.Counted[^1].RunId;
        Assert.Equal(2, server.Attempts.Count(a => a == last));
        Assert.Empty(_mainThread);
    }

    [Theory]
    [InlineData("pending", true, "the score server has the run of 300; it is pending until the server has played its replay again")]
    [InlineData("verified", true, "the run of 300 is verified and on the online board")]
    [InlineData("refused", true, "the score server did not count the run of 300")]
    // A server that does not verify runs ranks what it takes, and says nothing of a state.
    [InlineData(null, false, "the run of 300 is on the online board")]
    public async Task The_log_tells_a_run_pending_on_the_server_from_one_it_ranks(string? state, bool says, string logged)
    {
        var server = new FakeScoreServer { SubmitStates = says, RunState = state ?? "" };
        await using (var reporter = Start(server))
        {
            Queue(reporter, 300, 60, 1, "Ana");
            await Until(() => reporter.Pending == 0);
        }

        var line = Assert.Single(_log.Lines, l => l.Contains("the run of 300", StringComparison.Ordinal));
        Assert.Contains(logged, line, StringComparison.Ordinal);
        // Only a run the board ranks is said to be on it.
        Assert.Equal(state is "verified" or null, line.EndsWith("on the online board.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Each_server_keeps_one_player_its_token_goes_to_it_alone_and_a_return_finds_the_same_player()
    {
        var first = new FakeScoreServer("first-");
        var second = new FakeScoreServer("second-");
        foreach (var (server, address, score) in new[] { (first, s_settings.ScoreServer, 10L), (second, new Uri("https://elsewhere.example.org/"), 20L), (first, s_settings.ScoreServer, 30L) })
        {
            await using var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(address), _store.Outbox, _dir.Path, _mainThread.Enqueue, _log, _clock, server)!;
            Queue(reporter, score, 5, 0, null);
            await Until(() => reporter.Pending == 0);
        }

        Assert.Equal((1, 1), (first.Players, second.Players));
        Assert.Equal(["first-1.secret", "first-1.secret"], first.Counted.Select(c => c.Token));
        Assert.Equal("second-1.secret", Assert.Single(second.Counted).Token);
    }

    [Theory]
    [InlineData("""{"Server":"https://scores.example.org/","PlayerId":"p9","Name":"Ana"}""", "holds no usable token", false)]
    [InlineData("""{"version":2,"players":[{"server":"https://scores.example.org/","playerId":"p9","token":"p9.x\r\nX-Other: y","name":"Ana"}]}""", "holds no usable token", false)]
    [InlineData("""{"version":2,"players":[{"server":"https://scores.example.org/","playerId":"p9","token":null}]}""", "holds no usable token", false)]
    [InlineData("not a token file", "cannot be understood", true)]
    [InlineData("[1, 2, 3]", "cannot be understood", true)]
    [InlineData("""{"version":7,"players":[]}""", "cannot be understood", true)]
    public async Task A_token_file_that_cannot_be_used_is_logged_set_aside_when_unreadable_and_the_game_registers_again(string content, string logged, bool setAside)
    {
        File.WriteAllText(_dir.File(ScorePlayerFile.FileName), content);
        var server = new FakeScoreServer();
        await using (var reporter = Start(server))
        {
            Queue(reporter, 10, 5, 0, "Ana");
            await Until(() => reporter.Pending == 0);
        }

        Assert.Equal(1, server.Players);
        Assert.Equal("p1.secret", Assert.Single(server.Counted).Token);
        Assert.Contains(_log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(setAside, File.Exists(_dir.File(ScorePlayerFile.FileName + ".damaged-1")));
        Assert.Equal("p1", new ScorePlayerFile(_dir.Path, _log).Read(s_settings.ScoreServer)?.PlayerId);
    }

    [Fact]
    public async Task A_registration_whose_answer_is_lost_is_sent_again_under_the_id_kept_on_disk_and_makes_one_player()
    {
        var server = new FakeScoreServer { RegistrationAnswersToLose = 1 };
        var keptBeforeSending = new List<bool>();
        server.Interject = request =>
        {
            if (request.RequestUri!.AbsolutePath == "/v1/players")
            {
                var sent = System.Text.Json.JsonDocument.Parse(request.Content!.ReadAsStringAsync().Result).RootElement.GetProperty("registrationId").GetString()!;
                keptBeforeSending.Add(File.ReadAllText(_dir.File(ScorePlayerFile.FileName)).Contains(sent, StringComparison.Ordinal));
            }

            return null;
        };

        // The first session's registration is made on the server but its answer never comes back (the process is
        // killed); the next session sends it again.
        await using (var reporter = Start(server))
        {
            Queue(reporter, 10, 5, 0, "Ana");
            await Until(() => server.RegistrationIds.Count == 1);
        }

        await using (var reporter = Start(server))
        {
            await Until(() => { _clock.Advance(TimeSpan.FromSeconds(5)); return reporter.Pending == 0; });
        }

        Assert.Equal(1, server.Players);
        Assert.Equal(2, server.RegistrationIds.Count);
        Assert.Single(server.RegistrationIds.Distinct());
        Assert.Equal([true, true], keptBeforeSending);
        Assert.Equal("p1.secret", Assert.Single(server.Counted).Token);
    }

    [Fact]
    public async Task A_registration_id_the_server_calls_spent_is_dropped_for_a_new_one()
    {
        var server = new FakeScoreServer();
        var refusals = 1;
        server.Interject = request => request.RequestUri!.AbsolutePath == "/v1/players" && refusals-- > 0
            ? new HttpResponseMessage(HttpStatusCode.Conflict) { Content = new StringContent("""{"title":"Registration id spent","detail":"register under a new id"}""") }
            : null;
        await using (var reporter = Start(server))
        {
            Queue(reporter, 10, 5, 0, "Ana");
            await Until(() => { _clock.Advance(TimeSpan.FromSeconds(5)); return reporter.Pending == 0; });
        }

        Assert.Equal(2, server.RegistrationIds.Distinct().Count());
        Assert.Equal(1, server.Players);
    }

    [Fact]
    public async Task A_redirect_is_not_followed_the_run_stays_queued_and_the_log_says_where_it_pointed()
    {
        using var elsewhere = new LoopbackHttpServer(_ => (201, """{"playerId":"x1","name":"Ana","token":"x1.secret","counted":true}""", null));
        using var scores = new LoopbackHttpServer(request => (307, "", new Uri(elsewhere.Address, request.Url!.AbsolutePath).AbsoluteUri));
        var settings = new OnlineServicesSettings(scores.Address);
        await using (var reporter = OnlineScoreReporter.Start(settings, _store.Outbox, _dir.Path, _mainThread.Enqueue, _log, _clock)!)
        {
            Queue(reporter, 10, 5, 0, "Ana");
            await Until(() => _log.Lines.Any(l => l.Contains("which the game does not follow", StringComparison.Ordinal)));
            Assert.Equal(1, reporter.Pending);
        }

        Assert.Empty(elsewhere.Requests);
        Assert.Contains(_log.Lines, l => l.Contains($"answered 307 Temporary Redirect towards {elsewhere.Address}v1/players", StringComparison.Ordinal));
        Assert.Null(new ScorePlayerFile(_dir.Path, _log).Read(scores.Address));
    }

    [Fact]
    public async Task A_busy_server_is_logged_as_busy_and_left_alone_for_as_long_as_it_asks()
    {
        var server = new FakeScoreServer();
        var busy = true;
        server.Interject = _ => busy
            ? new HttpResponseMessage(HttpStatusCode.TooManyRequests) { Headers = { RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(120)) } }
            : null;
        await using var reporter = Start(server);
        Queue(reporter, 10, 5, 0, "Ana");
        await Until(() => _log.Lines.Any(l => l.Contains("is busy (429 Too Many Requests)", StringComparison.Ordinal)));
        Assert.Contains(_log.Lines, l => l.Contains("the next try in 120 s", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("cannot be reached", StringComparison.Ordinal));

        busy = false;
        var asked = server.Requests.Count;
        _clock.Advance(TimeSpan.FromSeconds(100));
        await Task.Delay(200);
        Assert.Equal(asked, server.Requests.Count);
        await Until(() => { _clock.Advance(TimeSpan.FromSeconds(5)); return reporter.Pending == 0; });
        Assert.Single(server.Counted);
    }

    [Fact]
    public async Task The_player_is_registered_under_its_name_renamed_when_it_changes_and_a_refused_name_is_asked_for_once()
    {
        var server = new FakeScoreServer();
        await using (var reporter = Start(server))
        {
            foreach (var name in new[] { "Ana", "Bea", "Bad!", "Bad!" })
            {
                Queue(reporter, 10, 5, 0, name);
                await Until(() => reporter.Pending == 0);
            }
            var board = new List<OnlineBoard?>();
            reporter.FetchBoard(Board, board.Add);
            await Until(() => !_mainThread.IsEmpty);
            RunMainThread();
            Assert.Equal("Bea", board.Single()!.Top[0].Name);
        }

        Assert.Equal(["Bea", "Bad!"], server.Renames);
        Assert.Equal(4, server.Counted.Count);
    }

    [Fact]
    public async Task The_board_arrives_through_the_main_thread_queue_or_as_null_when_the_server_is_away_or_too_slow()
    {
        var server = new FakeScoreServer();
        await using var reporter = Start(server);
        Queue(reporter, 50, 10, 0, "Ana");
        await Until(() => reporter.Pending == 0);

        var answers = new List<OnlineBoard?>();
        reporter.FetchBoard(Board, answers.Add);
        await Until(() => !_mainThread.IsEmpty);
        Assert.Empty(answers);
        RunMainThread();
        server.Down = true;
        reporter.FetchBoard(Board, answers.Add);
        await Until(() => !_mainThread.IsEmpty);
        RunMainThread();
        server.Down = false;
        server.Hangs = true;
        reporter.FetchBoard(Board, answers.Add);
        await Until(() => { _clock.Advance(OnlineScoreReporter.BoardTimeout); return !_mainThread.IsEmpty; });
        RunMainThread();

        Assert.Equal(3, answers.Count);
        Assert.Equal(("Ana", 50L), (answers[0]!.Top[0].Name, answers[0]!.Top[0].Best));
        Assert.Null(answers[1]);
        Assert.Null(answers[2]);
    }

    [Fact]
    public async Task A_sender_whose_outbox_is_closed_under_it_says_so_and_still_stops_cleanly()
    {
        // The services in memory, as a test or a scene started on its own has them: closing them takes the outbox too.
        var store = LocalScoreStore.InMemory();
        var reporter = OnlineScoreReporter.Start(s_settings, store.Outbox, _dir.Path, _mainThread.Enqueue, _log, _clock, new FakeScoreServer { Down = true })!;
        store.AddScore(Board, "Ana", 300, _clock.GetUtcNow(), new OnlineRun(60, 1, "Ana"));
        reporter.Wake();
        await Until(() => _log.Lines.Any(l => l.Contains("cannot be reached", StringComparison.Ordinal)));

        // As the game's stage closes them when it shuts down, with the sender still waiting to try again.
        store.Dispose();
        await Until(() => { _clock.Advance(TimeSpan.FromMinutes(5)); return _log.Lines.Any(l => l.Contains("cannot be counted", StringComparison.Ordinal)); });
        await reporter.DisposeAsync();
    }

    [Fact]
    public async Task Runs_reported_by_a_process_killed_while_sending_are_sent_by_the_next_one()
    {
        const int Runs = 5;
        // A server that takes connections and never answers, so the killed process is mid-send. The next session
        // finds the same server answering (here, in memory).
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        using (var writer = OutboxWriter.Start(_dir.Path, address, Runs))
        {
            await writer.UntilReported(Runs);
            using var sending = await silent.AcceptTcpClientAsync(writer.Timeout);
            await writer.Kill();
        }

        var server = new FakeScoreServer();
        Assert.Equal(Runs, _store.Outbox.Count);
        await using (var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(address), _store.Outbox, _dir.Path,
            _mainThread.Enqueue, _log, _clock, server)!)
        {
            await Until(() => reporter.Pending == 0);
        }

        Assert.Equal(Enumerable.Range(0, Runs).Select(n => 100L + n), server.Counted.Select(c => c.Score));
        Assert.Equal(Runs, server.Attempts.Distinct().Count());
    }

    [Fact]
    public async Task Every_run_on_the_local_board_reaches_the_online_board_once_whatever_moment_the_game_is_killed()
    {
        const int Kills = 8;
        // Nothing listens on the discard port: every report waits in the outbox while the writer is killed.
        var away = new Uri("http://127.0.0.1:9/");
        var dice = new SeededRandom(20);
        for (var kill = 0; kill < Kills; kill++)
        {
            using var writer = OutboxWriter.Start(_dir.Path, away, 100_000);
            await writer.UntilReported(dice.Range(1, 40));
            await writer.Kill();
        }

        var server = new FakeScoreServer();
        await using (var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(away), _store.Outbox, _dir.Path, _mainThread.Enqueue, _log, _clock, server)!)
        {
            await Until(() => reporter.Pending == 0);
        }

        var local = LocalBoardScores(_dir.File("game-services.db"));
        Assert.True(local.Count >= Kills, $"only {local.Count} runs were kept");
        Assert.Equal(local, [.. server.Counted.Select(c => c.Score).Order()]);
    }

    /// <summary>Every score the local board holds, lowest first.</summary>
    private static List<long> LocalBoardScores(string file)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT score FROM scores ORDER BY score";
        using var reader = read.ExecuteReader();
        var scores = new List<long>();
        while (reader.Read())
        {
            scores.Add(reader.GetInt64(0));
        }

        return scores;
    }

    private OnlineScoreReporter Start(FakeScoreServer server) =>
        OnlineScoreReporter.Start(s_settings, _store.Outbox, _dir.Path, _mainThread.Enqueue, _log, _clock, server)!;

    /// <summary>Keeps a finished run on the local board and queues it, as the game services do at a game over.</summary>
    private void Queue(OnlineScoreReporter reporter, long score, double runSeconds, int character, string? name)
    {
        _store.AddScore(Board, name ?? "Player", score, _clock.GetUtcNow(), new OnlineRun(runSeconds, character, name));
        reporter.Wake();
    }

    private void RunMainThread()
    {
        while (_mainThread.TryDequeue(out var work))
        {
            work();
        }
    }

    private static async Task Until(Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < s_timeout, "timed out waiting");
            await Task.Delay(10);
        }
    }
}
