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

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Runs_made_while_the_server_is_away_are_sent_later_oldest_first_each_counted_once()
    {
        var server = new FakeScoreServer { Down = true };
        await using (var reporter = Start(server))
        {
            reporter.Report(Board, 300, 60, 1, "Ana");
            reporter.Report(Board, 100, 30, 2, "Ana");
            reporter.Report(Board, 200, 45, 3, "Ana");
            await Until(() => _log.Lines.Any(l => l.Contains("cannot be reached", StringComparison.Ordinal)));
            Assert.Equal(3, reporter.Pending);

            server.Down = false;
            await Until(() => { _clock.Advance(TimeSpan.FromMinutes(5)); return server.Counted.Count == 3; });
            Assert.Equal([300L, 100L, 200L], server.Counted.Select(c => c.Score));

            // The server counts the next run but its answer is lost: the resend carries the same run id.
            server.AnswersToLose = 1;
            reporter.Report(Board, 400, 60, 1, "Ana");
            await Until(() => { _clock.Advance(TimeSpan.FromMinutes(5)); return reporter.Pending == 0; });
        }

        Assert.Equal(4, server.Counted.Count);
        Assert.Equal(4, server.Counted.Select(c => c.RunId).Distinct().Count());
        var last = server.Counted[^1].RunId;
        Assert.Equal(2, server.Attempts.Count(a => a == last));
        Assert.Empty(_mainThread);
    }

    [Fact]
    public async Task The_token_is_kept_for_its_owner_only_and_never_sent_to_another_server()
    {
        var first = new FakeScoreServer("first-");
        await using (var reporter = Start(first))
        {
            reporter.Report(Board, 10, 5, 0, null);
            await Until(() => reporter.Pending == 0);
        }
        var file = _dir.File(ScorePlayerFile.FileName);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        Assert.Contains("first-1.secret", File.ReadAllText(file), StringComparison.Ordinal);

        var second = new FakeScoreServer("second-");
        await using (var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(new Uri("https://elsewhere.example.org/")), _dir.Path,
            _mainThread.Enqueue, _log, _clock, second)!)
        {
            reporter.Report(Board, 20, 5, 0, null);
            await Until(() => reporter.Pending == 0);
        }

        Assert.Equal("second-1.secret", Assert.Single(second.Counted).Token);
        Assert.Equal("first-1.secret", Assert.Single(first.Counted).Token);
    }

    [Fact]
    public async Task The_player_is_registered_under_its_name_renamed_when_it_changes_and_a_refused_name_is_asked_for_once()
    {
        var server = new FakeScoreServer();
        await using (var reporter = Start(server))
        {
            foreach (var name in new[] { "Ana", "Bea", "Bad!", "Bad!" })
            {
                reporter.Report(Board, 10, 5, 0, name);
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
        reporter.Report(Board, 50, 10, 0, "Ana");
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
    public async Task Runs_queued_by_a_process_killed_while_sending_are_sent_by_the_next_one()
    {
        const int Runs = 5;
        // A server that takes connections and never answers, so the killed process is mid-send. The next session
        // finds the same server answering (here, in memory).
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var writer = Path.Combine(AppContext.BaseDirectory, "TavroRunner.ScoreOutboxWriter.dll");
        Assert.True(File.Exists(writer), $"the outbox writer is not built beside the tests: {writer}");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(_dir.Path);
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        info.ArgumentList.Add(address.AbsoluteUri);
        info.ArgumentList.Add(Runs.ToString(System.Globalization.CultureInfo.InvariantCulture));

        using (var process = Process.Start(info)!)
        {
            using var timeout = new CancellationTokenSource(s_timeout);
            try
            {
                for (var queued = 0; queued < Runs;)
                {
                    var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                        ?? throw new InvalidOperationException($"the writer ended early: {await process.StandardError.ReadToEndAsync(timeout.Token)}");
                    queued += line.StartsWith("queued ", StringComparison.Ordinal) ? 1 : 0;
                }
                using var sending = await silent.AcceptTcpClientAsync(timeout.Token);
                process.Kill();
                await process.WaitForExitAsync(timeout.Token);
            }
            finally
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }
            }
        }

        var server = new FakeScoreServer();
        await using (var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(address), _dir.Path,
            _mainThread.Enqueue, _log, _clock, server)!)
        {
            Assert.Equal(Runs, reporter.Pending);
            await Until(() => reporter.Pending == 0);
        }

        Assert.Equal(Enumerable.Range(0, Runs).Select(n => 100L + n), server.Counted.Select(c => c.Score));
        Assert.Equal(Runs, server.Attempts.Distinct().Count());
    }

    private OnlineScoreReporter Start(FakeScoreServer server) =>
        OnlineScoreReporter.Start(s_settings, _dir.Path, _mainThread.Enqueue, _log, _clock, server)!;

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
