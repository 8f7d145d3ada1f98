/*
 * Checks that achievements an older game stored per player name end up as one set for the whole
 * installation. OldLayout writes such a database by hand, and the test then uses the same
 * directory through LocalScoreStore and through a full game, once under the stored name and once
 * after a rename. The screen is checked in both passes, and the store is read directly at the end
 * for dates, repeat unlocks and the old score. The store and the game take turns on the file, so
 * one is closed before the other opens it.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Sdks.GameServices;

public sealed class LocalAchievementsTests
{
    /// <summary>
    /// The same instant as the earliest unlocked_at text that OldLayout writes, so the two have to
    /// change together.
    /// </summary>
    private static readonly DateTimeOffset s_first = new(2026, 3, 2, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A file as earlier games kept it, achievements under the name played under: the player earned two as "Ana",
    /// renamed themselves "Ana B", earned one of them again and a third.
    /// </summary>
    private static void OldLayout(string path)
    {
        // Closed when the method returns, so the caller can open the same path with the store
        // straight away.
        using var file = SqliteFile.Open(path, SqliteAccess.ReadWriteCreate);
        // Four achievement rows hold three distinct ids: FirstHundred is there under both names,
        // on 2 March and on 9 March, which is what makes the merge choose a date.
        file.Execute($"""
            PRAGMA journal_mode = WAL;
            CREATE TABLE scores (id INTEGER PRIMARY KEY, leaderboard TEXT NOT NULL, profile TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL) STRICT;
            CREATE INDEX scores_by_board ON scores (leaderboard, profile, score);
            CREATE TABLE achievements (profile TEXT NOT NULL, id TEXT NOT NULL, unlocked_at TEXT NOT NULL, PRIMARY KEY (profile, id)) STRICT, WITHOUT ROWID;
            CREATE TABLE player (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) STRICT, WITHOUT ROWID;
            INSERT INTO scores (leaderboard, profile, score, reported_at) VALUES ('{GameServiceIds.leaderboard_leaderboard}', 'Ana', 140, '2026-03-02T08:00:00.0000000Z');
            INSERT INTO achievements VALUES ('Ana', '{GameAchievements.FirstHundred}', '2026-03-02T08:00:00.0000000Z');
            INSERT INTO achievements VALUES ('Ana', '{GameAchievements.SecondWind}', '2026-03-03T08:00:00.0000000Z');
            INSERT INTO achievements VALUES ('Ana B', '{GameAchievements.FirstHundred}', '2026-03-09T08:00:00.0000000Z');
            INSERT INTO achievements VALUES ('Ana B', '{GameAchievements.PiggyBank}', '2026-03-10T08:00:00.0000000Z');
            INSERT INTO player VALUES ('profile_name', 'Ana B');
            """);
    }

    [Fact]
    public void An_earlier_games_achievements_under_every_name_belong_to_the_installation_and_stay_through_a_rename()
    {
        using var directory = new TempDirectory();
        OldLayout(directory.File(LocalScoreStore.FileName));
        string[] earned = [GameAchievements.FirstHundred, GameAchievements.SecondWind, GameAchievements.PiggyBank];

        // As the game left, then renamed once more (--player-name).
        foreach (var name in new[] { "Ana B", "Cy" })
        {
            // A block and not a using declaration, so the store is closed before the game opens
            // the same directory.
            using (var records = LocalScoreStore.Open(directory.Path, new MemoryLog()))
            {
                // The first pass sets the name already in the file; the second sets one that owns
                // no achievement row in it.
                records.ProfileName = name;
            }

            using var game = new GameplayHarness(scene: GameScenes.MainMenu, dataDirectory: directory.Path);
            game.Host.WaitSeconds(2);
            game.Host.Click("AchievementsBtn");
            game.Host.WaitSeconds(1);

            // Goes through the whole list, so an achievement wrongly shown as unlocked fails as
            // surely as an earned one shown locked.
            foreach (var achievement in GameAchievements.All)
            {
                var state = game.Stage.Find("achievement_" + achievement.Id)!.FindDescendant("state")!.GetRequiredComponent<UiLabel>().Text;
                Assert.True(earned.Contains(achievement.Id) == state.StartsWith("Unlocked", StringComparison.Ordinal), $"{name}: {achievement.Id} reads '{state}'");
            }
        }

        using var kept = LocalScoreStore.Open(directory.Path, new MemoryLog());
        var unlocked = kept.Unlocked();
        // Sorted on both sides, because only the set of ids matters here, not the order they come
        // in.
        Assert.Equal(earned.Order(), unlocked.Keys.Order());

        // Earned twice under two names, it was first earned under the first.
        Assert.Equal(s_first, unlocked[GameAchievements.FirstHundred]);
        // Unlock answers false for an achievement already held, even one earned under another
        // name, and true for a new one.
        Assert.False(kept.Unlock(GameAchievements.PiggyBank, s_first.AddDays(30)));
        Assert.True(kept.Unlock(GameAchievements.LongRun, s_first.AddDays(30)));
        Assert.Equal(140, Assert.Single(kept.Board(GameServiceIds.leaderboard_leaderboard)).Value);
    }
}
