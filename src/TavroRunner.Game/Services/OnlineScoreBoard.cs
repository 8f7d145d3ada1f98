using TavroRunner.Engine.Settings;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.Online;

namespace TavroRunner.Game.Services;

/// <summary>
/// Hands every finished run to the online reporter with what the score server checks it by: the score without
/// its fraction, the run's scoring time (revives included) and the character it was run with.
/// </summary>
public sealed class OnlineScoreBoard(OnlineScoreReporter reporter, ISettingsStore store) : IScoreBoard
{
    /// <summary>The game's one leaderboard.</summary>
    public const string Board = "CgkIt4vr0RunnerEAE";

    /// <summary>Main thread, at game over.</summary>
    public void ReportScore(float score)
    {
        var runSeconds = GameManager.Instance?.RunSeconds ?? 0f;
        reporter.Report(Board, (long)score, runSeconds, store.GetInt(GameConstant.SelectedPlayer, 0), playerName: null);
    }
}
