/*
 * Drives OnlineAttributionAnalytics against an in-memory game server, with a fake clock and an
 * outbox in a temporary directory. Each test tracks events, then advances the clock in small steps
 * through Until while the sender works in the background, and finally compares what the server
 * stored with the log or the local copy. The fake clock governs batching and retries, while Until
 * limits its own waiting by real time.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Game.Sdks.Analytics;

/// <summary>The analytics sent to the game's server: through an outbox, in batches, each event once, ad events only while ads are allowed.</summary>
public sealed class OnlineAnalyticsTests : IDisposable
{
    private const string Install = "install-0001";
    private static readonly Uri s_server = new("https://scores.example.org/");

    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 17, 14, 5, 9, TimeSpan.Zero));
    private readonly AnalyticsOutbox _outbox;
    /// <summary>
    /// Read through the delegate given in Start, so a test can withdraw permission while the
    /// analytics are already running.
    /// </summary>
    private bool _adsAllowed = true;

    public OnlineAnalyticsTests() => _outbox = AnalyticsOutbox.Open(_dir.Path, _log);

    public void Dispose()
    {
        // The outbox was opened inside the directory, so it is closed before the directory is
        // removed.
        _outbox.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The token lookup knows only "kelvoa", as character 62, and returns null for other tokens.
    /// That is where the character of the stored unlock event comes from.
    /// </summary>
    private OnlineAttributionAnalytics Start(FakeGameServer server) =>
        new(s_server, Install, new LocalAttributionAnalytics(_dir.Path, _clock, _log), _outbox, () => _adsAllowed,
            token => token == "kelvoa" ? 62 : null, _log, _clock, server);

    [Fact]
    public async Task Events_go_in_one_batch_under_the_install_each_with_its_own_id_and_a_lost_answer_stores_them_once()
    {
        var server = new FakeGameServer { AnswersToLose = 1 };
        await using (var analytics = Start(server))
        {
            analytics.TrackEvent(new AnalyticsEvent("kelvoa", "20260317140509_"));
            analytics.TrackGameEvent(new GameEvent(GameEvent.RunFinished, 62, 1520, 100.4, 1));
            analytics.TrackGameEvent(new GameEvent(GameEvent.AdShown, Format: GameEvent.RewardedAd));
            // The clock has not moved since the events were tracked, so nothing may have been sent
            // yet.
            Assert.Empty(server.Batches);
            // Each poll moves the clock 3 s, which lets both the batching delay and the wait
            // before the resend run out.
            await Until(() => { _clock.Advance(TimeSpan.FromSeconds(3)); return analytics.Pending == 0; });
        }

        // The server stores the first batch but loses its answer, so the client sends again. The
        // resend must be identical, ids included, because the server recognises repeats by install
        // and id: two batches of three events leave three stored.
        Assert.Equal(2, server.Batches.Count);
        Assert.Equal(server.Batches[0].GetRawText(), server.Batches[1].GetRawText());
        Assert.Equal(Install, server.Batches[0].GetProperty("installId").GetString());
        var stored = server.Stored;
        Assert.Equal(3, stored.Count);
        Assert.Equal(3, stored.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
        Assert.Equal(["unlock", "run_finished", "ad_shown"], stored.Select(e => e.GetProperty("kind").GetString()));
        Assert.Equal((62, "kelvoa", "20260317140509_"), (stored[0].GetProperty("character").GetInt32(), stored[0].GetProperty("token").GetString(),
            stored[0].GetProperty("transactionId").GetString()));
        Assert.Equal((1520, 100.4, 1), (stored[1].GetProperty("score").GetInt64(), stored[1].GetProperty("runSeconds").GetDouble(), stored[1].GetProperty("revives").GetInt32()));
        // The clock has moved on by the time of sending, yet the stamp is still the moment of
        // tracking.
        Assert.Equal("2026-03-17T14:05:09.000Z", stored[2].GetProperty("at").GetString());

        // The local copy holds every event too, the featured unlock as it always was.
        var copy = File.ReadAllLines(_dir.File(LocalAttributionAnalytics.FileName));
        Assert.Equal(3, copy.Length);
        Assert.StartsWith("""{"token":"kelvoa","transactionId":"20260317140509_","revenue":null,"receipt":null""", copy[0], StringComparison.Ordinal);
        Assert.StartsWith("""{"kind":"run_finished","character":62,"score":1520,"runSeconds":100.4,"revives":1""", copy[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Ad_events_go_only_while_ads_are_allowed_and_those_waiting_are_dropped_once_they_are_not()
    {
        var server = new FakeGameServer { Down = true };
        await using (var analytics = Start(server))
        {
            analytics.TrackGameEvent(new GameEvent(GameEvent.AdShown, Format: GameEvent.InterstitialAd));
            analytics.TrackGameEvent(new GameEvent(GameEvent.RewardEarned, Reward: GameEvent.CoinsReward, Coins: 50));
            // The server notes a request before it refuses the connection, so a count above 0
            // proves that a send was tried and failed.
            await Until(() => { _clock.Advance(TimeSpan.FromSeconds(3)); return server.Requests.Count > 0; });

            _adsAllowed = false;
            analytics.TrackGameEvent(new GameEvent(GameEvent.ReviveTaken, 3, 800));
            analytics.TrackGameEvent(new GameEvent(GameEvent.RunFinished, 3, 900, 60, 0));
            // Three wait: the two ad events from before and the finished run. The revive, tracked
            // after ads were declined, never joins the queue, which is why the log below speaks of
            // 2 dropped events and not 3.
            Assert.Equal(3, analytics.Pending);
            server.Down = false;
            await Until(() => { _clock.Advance(TimeSpan.FromSeconds(30)); return analytics.Pending == 0; });
        }

        Assert.Equal(["run_finished"], server.Stored.Select(e => e.GetProperty("kind").GetString()));
        Assert.Contains(_log.Lines, l => l.Contains("2 ad event(s) no longer go to the server, since ads are declined", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Contains("Analytics: the server cannot be reached", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Contains("Analytics: the server answers again", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(HttpStatusCode.TooManyRequests, "is busy (429 Too Many Requests)", true)]
    [InlineData(HttpStatusCode.TemporaryRedirect, "answered 307 Temporary Redirect towards https://elsewhere.example.org/v1/events, which the game does not follow", true)]
    [InlineData(HttpStatusCode.BadRequest, "refused the batch (not one)", false)]
    public async Task An_answer_that_settles_nothing_keeps_the_batch_and_a_refusal_of_the_whole_batch_drops_it_saying_why(HttpStatusCode status,
        string logged, bool kept)
    {
        var server = new FakeGameServer();
        var answers = 0;
        // Only the first request gets the scripted status. From the second on the delegate returns
        // null and the server handles the batch normally. An interjected batch is not stored.
        server.Interject = _ => answers++ > 0 ? null : new HttpResponseMessage(status)
        {
            Content = new StringContent("""{"title":"Bad batch","detail":"not one"}"""),
            Headers = { Location = new Uri("https://elsewhere.example.org/v1/events"), RetryAfter = new(TimeSpan.FromSeconds(120)) },
        };
        await using (var analytics = Start(server))
        {
            analytics.TrackGameEvent(new GameEvent(GameEvent.RunFinished, 1, 10, 5, 0));
            await Until(() => { _clock.Advance(TimeSpan.FromSeconds(3)); return answers > 0; });
            // The answer counter rises before the client has dealt with the response, so the test
            // waits for the log line before it looks at Pending.
            await Until(() => _log.Lines.Any(l => l.Contains(logged, StringComparison.Ordinal)));
            Assert.Equal(kept ? 1 : 0, analytics.Pending);
            if (kept)
            {
                // Retry-After asks for 120 s. After 100 s there must be no second request, and the
                // real 200 ms pause gives a premature one time to show up. The 10 s steps that
                // follow then pass the limit and the batch goes out.
                _clock.Advance(TimeSpan.FromSeconds(100));
                await Task.Delay(200);
                Assert.Equal(1, answers);
                await Until(() => { _clock.Advance(TimeSpan.FromSeconds(10)); return analytics.Pending == 0; });
            }
        }

        Assert.Equal(kept ? 1 : 0, server.Stored.Count);
    }

    /// <summary>
    /// Polls about every 10 ms of real time, giving background work a chance to run, and fails
    /// after 30 s. The condition may have side effects, as callers advance the clock in it, and it
    /// runs at least once.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting");
            await Task.Delay(10);
        }
    }
}
