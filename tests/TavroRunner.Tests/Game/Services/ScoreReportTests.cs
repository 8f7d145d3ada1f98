/*
 * Follows a run's score from GameOver through sign-in to the leaderboard, with the full game in a
 * harness and local game services behind it. The services answer over game time, so the tests wait
 * on the host between an action and its assertions. A key in the settings store makes sign-in
 * refuse, and a test can flip it while the game runs. ReadBoard signs in by itself and returns
 * what the board holds, independently of the game's own log lines.
 */
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Services;

public sealed class ScoreReportTests
{
    private const string Prefix = GoogleGameCenter.LogPrefix;

    [Fact]
    public void Every_game_over_reports_the_runs_whole_score_also_below_the_best_and_the_board_shows_the_best()
    {
        using var game = new GameplayHarness();
        game.Host.WaitSeconds(1);

        // The better run comes first, so the second one shows that a lower score is still
        // submitted but does not replace the best.
        foreach (var score in new[] { 57.99f, 12.5f })
        {
            game.Manager.score = score;
            game.Manager.GameOver();
            game.Host.WaitSeconds(1);
            game.Manager.NewGame();
        }

        Assert.Equal(2, game.Log.Lines.Count(l => l == Prefix + "Score Submit Success."));
        var board = ReadBoard(game);
        // The board keeps one entry for the profile, and 57.99 arrives as 57 because the fraction
        // is dropped, not rounded.
        Assert.Equal(57, Assert.Single(board).Value);
        Assert.Equal(game.GameServices.ProfileName, board[0].UserId);
    }

    [Fact]
    public void A_refused_sign_in_logs_the_failure_reports_nothing_and_opens_no_window()
    {
        var store = new InMemorySettingsStore();
        // The key is set before the harness exists, so the sign-ins made at launch are refused as
        // well.
        store.SetInt(LocalGameServicesOptions.SignInRefusedKey, 1);
        using var game = new GameplayHarness(store);
        game.Host.WaitSeconds(1);

        game.Manager.score = 40;
        game.Manager.GameOver();
        game.Host.WaitSeconds(1);

        Assert.Contains(Prefix + "Score Submit Failed.", game.Log.Lines);
        Assert.DoesNotContain(Prefix + "Score Submit Success.", game.Log.Lines);
        Assert.False(game.Stage.IsPausedFor(LocalServicesScreen.PauseReason));
        // Sign-in is allowed again before reading, so an empty board means that no score was
        // recorded and not that the read was refused.
        store.SetInt(LocalGameServicesOptions.SignInRefusedKey, 0);
        Assert.Empty(ReadBoard(game));
    }

    [Fact]
    public void The_two_launch_sign_ins_complete_with_each_callback_called_once()
    {
        using var game = new GameplayHarness();
        game.Host.WaitSeconds(1);

        // LeaderBoard and GoogleGameCenter each sign in at launch and log from their own callback;
        // a callback called twice would show up as a second line.
        Assert.Single(game.Log.Lines, l => l == "LeaderBoard: signed in to the game services");
        Assert.Single(game.Log.Lines, l => l == Prefix + "Signed In...");
        Assert.Contains("Leaderboard ID:" + GameServiceIds.leaderboard_leaderboard, game.Log.Lines);
        Assert.Equal(18, GameServiceIds.leaderboard_leaderboard.Length);
    }

    /// <summary>
    /// Clamping has to come before the conversion, as 1e30 lies far beyond the largest long, about
    /// 9.2e18, and has no whole value to convert to. NaN can't be clamped to either end and becomes
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(57.99f, 57L)]
    [InlineData(123.9f, 123L)]
    [InlineData(0f, 0L)]
    [InlineData(float.NaN, 0L)]
    [InlineData(float.PositiveInfinity, long.MaxValue)]
    [InlineData(1e30f, long.MaxValue)]
    [InlineData(float.NegativeInfinity, long.MinValue)]
    public void A_score_is_clamped_to_the_64_bit_range_then_its_fraction_dropped(float score, long whole) =>
        Assert.Equal(whole, GoogleGameCenter.ToWholeScore(score));

    [Fact]
    public void Showing_the_board_while_signed_in_opens_it_without_a_log_line_and_while_signed_out_signs_in_first()
    {
        var store = new InMemorySettingsStore();
        store.SetInt(LocalGameServicesOptions.SignInRefusedKey, 1);
        using var game = new GameplayHarness(store, scene: GameScenes.MainMenu);
        game.Host.WaitSeconds(1);

        // The launch sign-in was refused, so the player is signed out; allowing it now lets the
        // first click sign in and then open the board.
        store.SetInt(LocalGameServicesOptions.SignInRefusedKey, 0);
        game.Host.Click("leaderBoardBtn");
        game.Host.WaitSeconds(1);
        Assert.Single(game.Log.Lines, l => l == "Leaderboard show successfully");
        Assert.NotNull(game.Stage.Find("leaderboardScreen"));

        game.Host.Click(LocalServicesScreen.CloseName);
        game.Host.Step();
        game.Host.Click("leaderBoardBtn");
        game.Host.WaitSeconds(1);
        // The count is still one after the second click, so opening the board while signed in
        // added no line.
        Assert.Single(game.Log.Lines, l => l == "Leaderboard show successfully");
        Assert.NotNull(game.Stage.Find("leaderboardScreen"));
    }

    [Fact]
    public void Load_scores_logs_an_empty_board_then_each_score_and_a_second_leaderboard_removes_itself()
    {
        using var game = new GameplayHarness();
        game.Host.WaitSeconds(1);
        var board = LeaderBoard.instance!;

        // This first load runs before any score is reported, which produces the "No scores loaded"
        // line; the second load, after the game over, finds one.
        board.LoadScores(board.leaderBoardId);
        game.Host.WaitSeconds(1);
        game.Manager.score = 321;
        game.Manager.GameOver();
        game.Host.WaitSeconds(1);
        board.LoadScores(board.leaderBoardId);
        game.Host.WaitSeconds(1);

        Assert.Contains("LeaderBoard: No scores loaded", game.Log.Lines);
        Assert.Contains("LeaderBoard: Got 1 scores", game.Log.Lines);
        Assert.Contains($"LeaderBoard: {game.GameServices.ProfileName}: 321", game.Log.Lines);

        var copy = game.Stage.CreateObject("secondLeaderBoard");
        copy.AddComponent<LeaderBoard>();
        // The duplicate is gone as soon as AddComponent returns, with no host step in between.
        Assert.True(copy.IsRemoved);
        Assert.Same(board, LeaderBoard.instance);
    }

    /// <summary>
    /// Loads the board from inside the sign-in callback and gives both a second to complete. A
    /// board that never arrives throws, so a caller can't mistake it for an empty one.
    /// </summary>
    private static IReadOnlyList<LeaderboardScore> ReadBoard(GameplayHarness game)
    {
        IReadOnlyList<LeaderboardScore>? board = null;
        game.GameServices.SignIn(_ => game.GameServices.LoadScores(GameServiceIds.leaderboard_leaderboard, scores => board = scores));
        game.Host.WaitSeconds(1);
        return board ?? throw new InvalidOperationException("The board did not load.");
    }
}
