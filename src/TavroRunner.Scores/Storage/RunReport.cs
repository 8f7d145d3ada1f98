namespace TavroRunner.Scores.Storage;

/// <summary>A run as it is stored: <paramref name="Board"/> is the board it was sent to, <see cref="Boards"/>
/// every board key it counts on (that board for all time, and its current week's).</summary>
internal sealed record RunReport(string PlayerId, string Board, string ClientRunId, long Score, double RunSeconds, int Character)
{
    public IReadOnlyList<string> Boards { get; init; } = [Board];
}
