using TavroRunner.Engine.Settings;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Game.Services;

/// <summary>
/// Gives the online reporter every score the local game services keep, with what the score server checks it by:
/// the run's scoring time (revives included), the character it was run with, and its replay, which the server
/// plays again before the run counts.
/// </summary>
public sealed class OnlineScoreSink(OnlineScoreReporter reporter, ISettingsStore store) : IScoreReportSink
{
    /// <summary>Main thread, once per report, in the frame the platform keeps it.</summary>
    public OnlineRun Describe(string leaderboardId, string profileName, long score) =>
        new(GameManager.Instance?.RunSeconds ?? 0f, store.GetInt(GameConstant.SelectedPlayer, 0), profileName,
            GameManager.Instance?.Recorder?.LastReplay is { } replay ? Convert.ToBase64String(replay.ToBytes()) : null);

    /// <summary>Main thread, once the report is on disk.</summary>
    public void Queued() => reporter.Wake();
}
