using TavroRunner.Engine.Settings;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Game.Services;

/// <summary>
/// Hands every score the local game services keep to the online reporter, with what the score server checks it
/// by: the run's scoring time (revives included), the character it was run with, and its replay, which the server
/// plays again before the run counts.
/// </summary>
public sealed class OnlineScoreSink(OnlineScoreReporter reporter, ISettingsStore store) : IScoreReportSink
{
    /// <summary>Main thread, once per report, in the frame the platform keeps it.</summary>
    public void ScoreReported(string leaderboardId, string profileName, long score, DateTimeOffset reportedAt)
    {
        var runSeconds = GameManager.Instance?.RunSeconds ?? 0f;
        var replay = GameManager.Instance?.Recorder?.LastReplay?.ToBytes();
        reporter.Report(leaderboardId, score, runSeconds, store.GetInt(GameConstant.SelectedPlayer, 0), profileName, replay);
    }
}
