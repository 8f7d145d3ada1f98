using System.Globalization;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Game.Services;

/// <summary>
/// The long-lived leaderboard component: at launch it activates the game services and signs the player in,
/// and it holds the board's identifier for the run controller's score reports and the menu's board button.
/// </summary>
public sealed class LeaderBoard : Component
{
    private const string LogTag = "LeaderBoard: ";

    private IGameServicesPlatform _platform = null!;
    private ILog _log = null!;

    /// <summary>The one surviving leaderboard component; null before one was created.</summary>
    public static LeaderBoard? instance { get => Registered<LeaderBoard>.Current; private set => Registered<LeaderBoard>.Current = value; }

    /// <summary>The board's identifier; set from <see cref="GameServiceIds"/> when the component starts.</summary>
    public string leaderBoardId { get; set; } = "";

    protected override void OnCreated()
    {
        if (instance is not null)
        {
            Owner.Remove();
            return;
        }

        instance = this;
        Owner.SurvivesSceneChanges = true;
        _platform = Stage.Services.Get<IGameServicesPlatform>();
        _log = Stage.Services.Log;
    }

    protected override void OnStarted()
    {
        leaderBoardId = GameServiceIds.leaderboard_leaderboard;
        _log.Info("Leaderboard ID:" + leaderBoardId);
        GoogleGameCenter.Activate(_platform, _log);
        _platform.SignIn(ProcessAuthentication);
        GoogleGameCenter.beginSignIn();
    }

    public void showLeaderBoard() => GoogleGameCenter.showLeaderboard(leaderBoardId);

    public void updateScore(float score) => GoogleGameCenter.SubmitScore(leaderBoardId, score);

    public void LoadScores(string leaderboardID)
    {
        if (!_platform.IsSignedIn)
        {
            return;
        }

        _platform.LoadScores(leaderboardID, scores =>
        {
            if (scores.Count == 0)
            {
                log("No scores loaded");
                return;
            }

            log("Got " + scores.Count.ToString(CultureInfo.InvariantCulture) + " scores");
            foreach (var score in scores)
            {
                log(score.UserId + ": " + score.Value.ToString(CultureInfo.InvariantCulture));
            }
        });
    }

    /// <summary>Main thread: the launch sign-in has completed.</summary>
    public void ProcessAuthentication(bool status) =>
        log(status ? "signed in to the game services" : "not signed in to the game services");

    public void log(string message) => _log.Info(LogTag + message);
}
