/*
 * Checks what the game reports as analytics: the form of the transaction id, the JSON lines that
 * LocalAttributionAnalytics writes, how it copes with a file it cannot write, and the events of a
 * run that was revived once. The file tests compare the Sent list in memory with the lines on
 * disk, because an event counts even when its write fails. The revive test registers
 * RecordedEvents in place of the real service and reads the game events back in the order they
 * came.
 */
using System.Globalization;
using System.Text.Json;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Services;

public sealed class AnalyticsTests
{
    [Fact]
    public void The_transaction_id_is_the_local_time_in_the_gregorian_calendar_whatever_the_culture()
    {
        var local = new DateTimeOffset(2024, 3, 17, 16, 5, 9, TimeSpan.FromHours(2));
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new BuddhistEraCulture();
            // Proves that the culture really changes the year, as 2024 is 2567 in the Buddhist
            // era. Without this the next check could pass while showing nothing.
            Assert.NotEqual("2024", local.ToString("yyyy", CultureInfo.CurrentCulture));
            Assert.Equal("20240317160509_", Events_Utility.TransactionId(local));
        }
        finally
        {
            // Put back even when a check fails, so that later code on this thread does not format
            // its dates in the Buddhist era.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Each_event_is_one_json_line_with_its_token_transaction_id_and_utc_time()
    {
        using var data = new TempDirectory();
        // The clock stands at 14:05:09 UTC and the zone adds two hours, so the transaction id must
        // read 160509 while the time field keeps 14:05:09.
        var clock = new FixedClock(TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2"));
        using var game = new GameplayHarness(register: s => SdkWiring.RegisterLocalAnalytics(s, data.Path, clock));
        // The same token is sent twice within the same second on purpose: the two events are
        // equal, yet both must be kept and written.
        Events_Utility.Instance!.AnalyticsEventTrack("kelvoa");
        Events_Utility.Instance.AnalyticsEventTrack("kelvoa");

        var sent = game.Services.Find<LocalAttributionAnalytics>()!.Sent;
        Assert.Equal([new AnalyticsEvent("kelvoa", "20240317160509_"), new AnalyticsEvent("kelvoa", "20240317160509_")], sent);
        var lines = File.ReadAllLines(data.File(LocalAttributionAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        using var line = JsonDocument.Parse(lines[0]);
        Assert.Equal("kelvoa", line.RootElement.GetProperty("token").GetString());
        Assert.Equal("20240317160509_", line.RootElement.GetProperty("transactionId").GetString());
        // The property is written as null and not left out; GetProperty would throw if it were
        // missing.
        Assert.Equal(JsonValueKind.Null, line.RootElement.GetProperty("revenue").ValueKind);
        Assert.Equal("2024-03-17T14:05:09.000Z", line.RootElement.GetProperty("time").GetString());
    }

    [Fact]
    public void An_unwritable_file_is_logged_once_while_it_stays_so_and_every_event_still_counts()
    {
        var log = new MemoryLog();
        // The random name makes sure the directory does not exist, so each write fails until the
        // test creates it.
        var directory = Path.Combine(Path.GetTempPath(), "tavro-missing-" + Guid.NewGuid().ToString("N"));
        var analytics = new LocalAttributionAnalytics(directory, new FixedClock(), log);
        for (var i = 0; i < 3; i++)
        {
            analytics.TrackEvent(new AnalyticsEvent("y2pwil", "x_"));
        }

        Assert.Equal(3, analytics.Sent.Count);
        Assert.Contains("could not write", Assert.Single(log.Lines), StringComparison.Ordinal);

        Directory.CreateDirectory(directory);
        try
        {
            analytics.TrackEvent(new AnalyticsEvent("y2pwil", "x_"));
            // Only the event sent after the directory appeared is in the file; the three that
            // failed are not written later.
            Assert.Single(File.ReadAllLines(analytics.FilePath));
            Assert.Single(log.Lines);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }

        // The directory is gone again. The successful write in between ended the first spell of
        // failures, so this new one earns a second log line.
        analytics.TrackEvent(new AnalyticsEvent("y2pwil", "x_"));
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void A_revived_run_sends_its_ad_its_reward_its_revive_and_one_finished_run_with_its_revives()
    {
        var events = new RecordedEvents();
        using var game = new GameplayHarness(consent: LocalConsentSdk.Accepted,
            register: s => SdkWiring.RegisterAnalytics(s, events, new FixedClock()));
        game.Host.WaitSeconds(2);
        // An app-open ad may be up after the launch; it is closed first so that the press below
        // reaches the game.
        if (game.IsShown("adAppOpen"))
        {
            game.Host.Click("adAppOpen/adClose");
            game.Host.Step();
        }

        game.NoObstacles();
        game.Manager.waitTime = 1;
        game.Host.Press();
        game.Host.Frames(120);
        game.Manager.GameOver();
        game.Host.Click("watchReviveVideo");
        game.Host.Step();
        // The ad is given 6 s before it is closed, because the reward has to be earned for the
        // revive to follow.
        game.Host.WaitSeconds(6);
        game.Host.Click("adRewarded/adClose");
        game.Host.Frames(120);
        game.Manager.GameOver();
        // Read straight after the second game over, before the wait, to have the score the run
        // ended with.
        var score = (long)game.Manager.score;
        game.Host.WaitSeconds(3);
        Assert.True(game.IsShown("gameOverPanel"));

        var character = game.Store.GetInt(GameConstant.SelectedPlayer, 0);
        // Ads of other formats may show along the way. They are dropped so that the remaining
        // events can be compared as one exact sequence.
        var run = events.Game.Where(e => e.Kind is not GameEvent.AdShown || e.Format == GameEvent.RewardedAd).ToList();
        // GameOver was called twice, yet only one finished run is expected: the first ended in a
        // revive, so the run went on.
        Assert.Equal([GameEvent.AdShown, GameEvent.RewardEarned, GameEvent.ReviveTaken, GameEvent.RunFinished], run.Select(e => e.Kind));
        Assert.Equal(GameEvent.ReviveReward, run[1].Reward);
        Assert.Equal(character, run[2].Character);
        Assert.Equal((character, score, 1), (run[3].Character, run[3].Score, run[3].Revives));
        // The 3 is a number of decimal places and not a tolerance in seconds.
        Assert.Equal(game.Manager.RunSeconds, run[3].RunSeconds!.Value, 3);
    }

    private sealed class RecordedEvents : IAttributionAnalytics
    {
        public List<GameEvent> Game { get; } = [];

        /// <summary>
        /// Attribution events are dropped, since the revive test looks only at game events.
        /// </summary>
        public void TrackEvent(AnalyticsEvent analyticsEvent)
        {
        }

        public void TrackGameEvent(GameEvent gameEvent) => Game.Add(gameEvent);
    }

    /// <summary>
    /// A culture that writes years in the Buddhist era, as a Thai machine's would. The game runs with invariant
    /// globalization, which offers no such culture, so the calendar is put in place by hand.
    /// </summary>
    private sealed class BuddhistEraCulture() : CultureInfo("")
    {
        private readonly DateTimeFormatInfo _format = Era();

        public override DateTimeFormatInfo DateTimeFormat
        {
            get => _format;
            // Ignores what it is given, so the Buddhist calendar stays in place.
            set { }
        }

        private static DateTimeFormatInfo Era()
        {
            // The invariant culture's format is shared and read-only, so the calendar is changed
            // on a writable copy.
            var format = (DateTimeFormatInfo)InvariantCulture.DateTimeFormat.Clone();
            // The public Calendar property refuses a calendar the culture does not list, hence the
            // private field. Its name belongs to the runtime's internals, so the check below stops
            // the test plainly if the field cannot be found.
            var calendar = typeof(DateTimeFormatInfo).GetField("calendar", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
            Assert.NotNull(calendar);
            calendar.SetValue(format, new ThaiBuddhistCalendar());
            return format;
        }
    }
}
