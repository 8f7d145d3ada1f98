namespace TavroRunner.Game.Services;

/// <summary>The identifiers the game-services console issued for this game.</summary>
public static class GameServiceIds
{
    /// <summary>The game's one leaderboard.</summary>
    public const string leaderboard_leaderboard = "CgkIt4vr0RunnerEAE";
}
