namespace TavroRunner.Game.Services;

/// <summary>Where finished runs are reported; the leaderboard service registers one with the engine.</summary>
public interface IScoreBoard
{
    void ReportScore(float score);
}
