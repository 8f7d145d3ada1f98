/*
 * Covers the leaderboard kept on this machine, from the score store up to the screen that shows
 * it. Ranking, week boundaries and name rules are checked directly, and the tabs are checked by
 * clicking through a game started on a prepared data directory. The remaining tests reopen a
 * directory to see what survives a launch, and start from a file that is no database. Times come
 * from fixed instants, except where the running game compares a score with the present week.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Sdks.GameServices;

public sealed class LocalLeaderboardTests
{
    private const string Board = "board";
    private static readonly DateTimeOffset s_start = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Report i is dated i minutes after the start. Ana's best is 90 at minute 2; ben, cy and dee
    /// all reach 80, at minutes 1, 3 and 4, so the tie is listed in that order.
    /// </summary>
    [Fact]
    public void The_board_keeps_every_report_and_shows_each_profiles_best_with_ties_ranked_by_who_got_there_first()
    {
        using var records = LocalScoreStore.InMemory();
        (string Profile, long Score)[] reports = [("ana", 50), ("ben", 80), ("ana", 90), ("cy", 80), ("dee", 80), ("ben", 80), ("eve", 10)];
        for (var i = 0; i < reports.Length; i++)
        {
            records.AddScore(Board, reports[i].Profile, reports[i].Score, s_start.AddMinutes(i));
        }

        // Higher than the scores above, so it would lead the list if boards were mixed.
        records.AddScore("other board", "zed", 999, s_start);

        var board = records.Board(Board);

        Assert.Equal(["ana", "ben", "cy", "dee", "eve"], board.Select(s => s.UserId));
        Assert.Equal([90L, 80, 80, 80, 10], board.Select(s => s.Value));
        // Ben reported 80 twice, at minutes 1 and 5. His entry keeps the earlier date, so
        // equalling a best does not cost him his place.
        Assert.Equal(s_start.AddMinutes(1), board[1].Date);
        // Tied scores share a rank and the next one counts everybody ahead of it: three players at
        // 2, then 5.
        Assert.Equal([1, 2, 2, 2, 5], LocalLeaderboardScreen.Ranks(board));
    }

    [Fact]
    public void The_screen_opens_on_this_weeks_board_and_its_tabs_switch_to_all_time_and_back()
    {
        using var dir = new TempDirectory();
        var now = DateTimeOffset.UtcNow;
        using (var records = LocalScoreStore.Open(dir.Path, new MemoryLog()))
        {
            // Two days before Monday midnight falls in the week before, so this score belongs to
            // the all-time board only, where its 900 comes first.
            records.AddScore(GameServiceIds.leaderboard_leaderboard, "Old Hand", 900, LocalLeaderboardScreen.WeekStart(now).AddDays(-2));
            records.AddScore(GameServiceIds.leaderboard_leaderboard, "Newcomer", 300, now);
        }
        using var game = new GameplayHarness(scene: GameScenes.MainMenu, dataDirectory: dir.Path);
        game.Host.WaitSeconds(1);

        game.Host.Click("leaderBoardBtn");
        game.Host.WaitSeconds(1);
        // Rows copies the label texts into strings, so this list still holds the first view after
        // the tabs have changed the screen.
        var week = Rows(game);
        game.Host.Click(LocalLeaderboardScreen.AllTimeTab);
        game.Host.Step();
        var allTime = Rows(game);
        game.Host.Click(LocalLeaderboardScreen.ThisWeekTab);
        game.Host.Step();

        Assert.Equal(["1 Newcomer 00300"], week);
        Assert.Equal(["1 Old Hand 00900", "2 Newcomer 00300"], allTime);
        Assert.Equal(week, Rows(game));
        Assert.Equal("This week", SceneUi.CaptionOf(game.Stage.Find(LocalLeaderboardScreen.ThisWeekTab)!).Text);
        Assert.Equal("All time", SceneUi.CaptionOf(game.Stage.Find(LocalLeaderboardScreen.AllTimeTab)!).Text);
    }

    /// <summary>
    /// The first two cases are the first and last second of one week. In the third, 01:00 at +03:00
    /// on Monday 1 June is 22:00 UTC on Sunday 31 May, so the week is the one begun on 25 May.
    /// </summary>
    [Theory]
    [InlineData("2026-06-01T00:00:00Z", "2026-06-01T00:00:00Z")]
    [InlineData("2026-06-07T23:59:59Z", "2026-06-01T00:00:00Z")]
    [InlineData("2026-06-01T01:00:00+03:00", "2026-05-25T00:00:00Z")]
    public void A_week_starts_on_monday_at_midnight_UTC(string now, string start) =>
        Assert.Equal(DateTimeOffset.Parse(start, System.Globalization.CultureInfo.InvariantCulture),
            LocalLeaderboardScreen.WeekStart(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Reads the rows on screen as "rank name score". Find gives null for a row that is not there
    /// and OfType drops it, so a short board yields a short list.
    /// </summary>
    private static List<string> Rows(GameplayHarness game) =>
        [.. Enumerable.Range(1, LocalLeaderboardScreen.RowsShown).Select(i => game.Stage.Find($"leaderboardRow{i}")).OfType<SceneObject>()
            .Select(row => string.Join(' ', new[] { "rank", "name", "score" }.Select(part => row.FindDescendant(part)!.GetComponent<UiLabel>()!.Text)))];

    [Fact]
    public void Scores_unlocks_and_the_chosen_name_are_kept_in_the_data_directory_for_the_next_launch()
    {
        using var directory = new TempDirectory();
        // The spaces around the name are deliberate: it has to come back trimmed.
        var options = new LocalGameServicesOptions { Clock = TimeProvider.System, ProfileName = "  Runner One " };
        using (var first = LocalGameServices.Open(directory.Path, new InMemorySettingsStore(), new MemoryLog(), options))
        {
            Assert.Equal("Runner One", first.ProfileName);
        }

        using var records = LocalScoreStore.Open(directory.Path, new MemoryLog());
        records.AddScore(Board, "Runner One", 12, s_start);
        Assert.True(records.Unlock("a", s_start));
        Assert.False(records.Unlock("a", s_start.AddDays(1)));
        // Opened with a fresh settings store and no name in the options, so the name can only have
        // come from the data directory.
        using var again = LocalGameServices.Open(directory.Path, new InMemorySettingsStore(), new MemoryLog(), new LocalGameServicesOptions { Clock = TimeProvider.System });

        Assert.Equal("Runner One", again.ProfileName);
        // The second unlock, a day later, was refused and must not have moved the date.
        Assert.Equal(s_start, records.Unlocked()["a"]);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_board_starts_empty()
    {
        using var directory = new TempDirectory();
        // Plain text where a database is expected. Opening must not throw: the file is renamed
        // with a suffix, a line is logged and an empty board takes its place.
        File.WriteAllText(Path.Combine(directory.Path, LocalScoreStore.FileName), "not a database, not at all");
        var log = new MemoryLog();

        using var records = LocalScoreStore.Open(directory.Path, log);

        Assert.Empty(records.Board(Board));
        Assert.True(File.Exists(Path.Combine(directory.Path, LocalScoreStore.FileName + ".damaged-1")));
        Assert.Contains(log.Lines, l => l.Contains("was damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// An ordinary name, then one of spaces only, one of 34 characters and one with a control
    /// character inside.
    /// </summary>
    [Theory]
    [InlineData("Kesh", true)]
    [InlineData("   ", false)]
    [InlineData("a name much too long for the board", false)]
    [InlineData("tab\there", false)]
    public void A_profile_name_is_short_and_plainly_printable(string name, bool ok) =>
        Assert.Equal(ok, LocalProfileNames.Check(name, out _));
}
