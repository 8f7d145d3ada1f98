/*
 * Plays a short run in the gameplay harness and checks what the online score board leaves behind.
 * With a server configured, a finished run must sit in the outbox with its score, time and
 * character; without one, neither the online services nor the outbox file may exist. The settings
 * file has to be written before the harness is built, since its presence in the data directory is
 * what separates the two tests.
 */
using Microsoft.Extensions.Time.Testing;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.Online;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Sdks.Online;

public sealed class OnlineScoreBoardTests
{
    [Fact]
    public async Task A_game_over_queues_the_run_with_its_whole_score_scoring_time_and_character()
    {
        using var dir = new TempDirectory();
        // Nothing listens on the discard port: the run has to wait in the outbox.
        File.WriteAllText(dir.File(OnlineServicesSettings.FileName), """{"scoreServer": "http://127.0.0.1:9/"}""");
        var game = new GameplayHarness(online: (dir.Path, new FakeTimeProvider()));
        var reporter = game.Services.Get<OnlineScoreReporter>();
        try
        {
            game.NoObstacles();
            game.Host.Press();
            game.Host.Frames(150);
            game.Manager.GameOver();

            // The outbox is opened afresh from the same directory, so the check reads what was
            // stored there and not an object the game holds.
            var queued = ScoreOutbox.Open(dir.Path).Oldest();
            Assert.NotNull(queued);
            Assert.Equal((OnlineScoreBoard.Board, (long)game.Manager.score), (queued.Board, queued.Score));
            Assert.Equal(game.Manager.RunSeconds, queued.RunSeconds, 0.001);
            Assert.Equal(game.Store.GetInt(GameConstant.SelectedPlayer, 0), queued.Character);
        }
        finally
        {
            // The stage first, on the thread that made it; the reporter's worker after.
            game.Dispose();
            await reporter.DisposeAsync();
        }
    }

    [Fact]
    public void Without_a_configured_server_the_board_stays_local()
    {
        using var dir = new TempDirectory();
        using var game = new GameplayHarness(online: (dir.Path, new FakeTimeProvider()));

        Assert.Null(game.Services.Find<OnlineScoreReporter>());
        Assert.Null(game.Services.Find<IScoreBoard>());
        Assert.False(File.Exists(dir.File(ScoreOutbox.FileName)));
    }
}
