namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The platform's game services: the local player's sign-in, leaderboards, achievements and user profiles,
/// with the platform's own screens. Every callback runs once, on the main thread.
/// </summary>
public interface IGameServicesPlatform
{
    /// <summary>Makes this platform the game's provider of sign-in, leaderboards and achievements.</summary>
    void Activate();

    /// <summary>Whether the local player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs the local player in; <paramref name="completed"/> gets true when signed in.</summary>
    void SignIn(Action<bool> completed);

    void ShowAchievementsScreen();

    void ShowLeaderboardScreen(string leaderboardId);

    /// <summary>Reports progress towards an achievement, in percent; 100 unlocks it.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> completed);

    void ReportScore(long score, string leaderboardId, Action<bool> completed);

    ILeaderboardQuery CreateLeaderboardQuery();

    /// <summary>The profiles of <paramref name="userIds"/>, in that order; an unknown user's entry is null.</summary>
    void LoadUserProfiles(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>> completed);

    /// <summary>The board's scores, best first.</summary>
    void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> completed);
}
