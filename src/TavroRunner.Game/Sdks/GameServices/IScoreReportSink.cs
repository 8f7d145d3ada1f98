namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// Where the local game-services platform hands every score it has kept, so another board (an online one)
/// can take it too. Called on the main thread, once per report, after the report was stored.
/// </summary>
public interface IScoreReportSink
{
    void ScoreReported(string leaderboardId, string profileName, long score, DateTimeOffset reportedAt);
}
