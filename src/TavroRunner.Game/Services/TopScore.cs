namespace TavroRunner.Game.Services;

/// <summary>The best all-time entry of a leaderboard, as the last lookup found it.</summary>
public sealed class TopScore
{
    public string name = "Kesh";

    public long score = 100;
}
