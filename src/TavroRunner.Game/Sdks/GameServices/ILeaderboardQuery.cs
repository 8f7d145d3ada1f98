namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>A query of one leaderboard: set what to ask for, load, then read the title and the scores.</summary>
public interface ILeaderboardQuery
{
    string Id { get; set; }

    LeaderboardTimeScope TimeScope { get; set; }

    LeaderboardUserScope UserScope { get; set; }

    /// <summary>Loads the scores; <paramref name="completed"/> gets false when the board could not be read.</summary>
    void LoadScores(Action<bool> completed);

    /// <summary>The board's title, once loaded.</summary>
    string Title { get; }

    /// <summary>The loaded scores, best first.</summary>
    IReadOnlyList<LeaderboardScore> Scores { get; }
}
