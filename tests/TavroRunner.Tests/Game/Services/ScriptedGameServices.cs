/*
 * Stands in for the platform with settable outcomes and a list of the calls it received. Callbacks
 * run before the method that takes them returns, so code under test finishes its whole chain in
 * one call. Tests fill Scores and Names, choose the outcomes through SignInSucceeds and
 * BoardLoads, then compare Calls with exact texts such as "progress a1 100".
 */
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Tests.Game.Services;

/// <summary>Game services, scripted: sign-in answers as told, at once; the board and the profiles are the test's.</summary>
internal sealed class ScriptedGameServices : IGameServicesPlatform
{
    public bool SignInSucceeds { get; set; } = true;

    public bool BoardLoads { get; set; } = true;

    /// <summary>
    /// Queries and LoadScores hand out this same list, so entries added later show up there too.
    /// </summary>
    public List<LeaderboardScore> Scores { get; } = [];

    public Dictionary<string, string> Names { get; } = [];

    public List<string> Calls { get; } = [];

    public bool IsSignedIn { get; set; }

    public void Activate() => Calls.Add("activate");

    public void SignIn(Action<bool> completed)
    {
        Calls.Add("signIn");
        // The state is set before the callback runs, so a callback that checks IsSignedIn sees the
        // new answer.
        IsSignedIn = SignInSucceeds;
        completed(SignInSucceeds);
    }

    public void ShowAchievementsScreen() => Calls.Add("achievementsScreen");

    public void ShowLeaderboardScreen(string leaderboardId) => Calls.Add("leaderboardScreen " + leaderboardId);

    public void ReportProgress(string achievementId, double percent, Action<bool> completed)
    {
        Calls.Add($"progress {achievementId} {percent}");
        completed(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        Calls.Add($"score {score} {leaderboardId}");
        completed(true);
    }

    public ILeaderboardQuery CreateLeaderboardQuery() => new Query(this);

    /// <summary>
    /// An id without a name gives null at its own position, so the results stay in step with the
    /// requested ids.
    /// </summary>
    public void LoadUserProfiles(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>> completed) =>
        completed([.. userIds.Select(id => Names.TryGetValue(id, out var name) ? new UserProfile(id, name) : null)]);

    /// <summary>
    /// BoardLoads has no effect here; only a query's load can fail.
    /// </summary>
    public void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> completed) => completed(Scores);

    private sealed class Query(ScriptedGameServices services) : ILeaderboardQuery
    {
        public string Id { get; set; } = "";

        public LeaderboardTimeScope TimeScope { get; set; }

        public LeaderboardUserScope UserScope { get; set; }

        public string Title => "Scripted board";

        public IReadOnlyList<LeaderboardScore> Scores => services.Scores;

        public void LoadScores(Action<bool> completed)
        {
            // Id and scopes are recorded as they stand at load time, for example "query board
            // AllTime Global".
            services.Calls.Add($"query {Id} {TimeScope} {UserScope}");
            completed(services.BoardLoads);
        }
    }
}
