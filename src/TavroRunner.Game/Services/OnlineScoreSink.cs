using TavroRunner.Engine.Settings;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Game.Services;

/// <summary>
/// Gives the online reporter every score the local game services keep, with what the score server checks it by:
/// the run's scoring time (revives included) and the character it was run with.
/// </summary>
public sealed class OnlineScoreSink(OnlineScoreReporter reporter, ISettingsStore store) : IScoreReportSink
{
    /// <summary>Main thread, once per report, in the frame the platform keeps it.</summary>
    public OnlineRun Describe(string leaderboardId, string profileName, long score) =>
        new(GameManager.Instance?.RunSeconds ?? 0f, store.GetInt(GameConstant.SelectedPlayer, 0), profileName);

    /// <summary>Main thread, once the report is on disk.</summary>
    public void Queued() => reporter.Wake();
}
