namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// An online board beside the local game-services platform: the platform asks it what it needs of each score it
/// keeps, stores both in one write, and tells it the run is queued. Called on the main thread, once per report.
/// </summary>
public interface IScoreReportSink
{
    /// <summary>What the online board needs of this report; asked just before the report is stored.</summary>
    OnlineRun Describe(string leaderboardId, string profileName, long score);

    /// <summary>The report and its online part are stored; the online board may send it.</summary>
    void Queued();
}
