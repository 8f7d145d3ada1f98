
namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// A query of the local board. There is one player per machine profile and no friends list, so every scope
/// reads the same all-time board of each profile's best.
/// </summary>
internal sealed class LocalLeaderboardQuery(LocalGameServices services) : ILeaderboardQuery
{
    public string Id { get; set; } = "";

    public LeaderboardTimeScope TimeScope { get; set; } = LeaderboardTimeScope.AllTime;

    public LeaderboardUserScope UserScope { get; set; } = LeaderboardUserScope.Global;

    public string Title { get; private set; } = "";

    public IReadOnlyList<LeaderboardScore> Scores { get; private set; } = [];

    public void LoadScores(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var board = services.TryReadBoard(Id);
        services.Deliver(() =>
        {
            if (board is not null)
            {
                Title = LocalGameServices.BoardTitle;
                Scores = board;
            }

            completed(board is not null);
        });
    }
}
