using TavroRunner.Engine.Core;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Game.Services;

/// <summary>Puts the game services into the game: the leaderboard and the achievement tracker, for the boot.</summary>
public static class LeaderBoardSetup
{
    public const string ObjectName = nameof(LeaderBoard);

    /// <summary>Adds the leaderboard and the achievement tracker. The platform must have been registered (see <see cref="SdkWiring"/>).</summary>
    /// <exception cref="InvalidOperationException">No game-services platform is registered; the message names it.</exception>
    public static void AddTo(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        _ = stage.Services.Get<IGameServicesPlatform>();
        var obj = stage.CreateObject(ObjectName);
        obj.AddComponent<LeaderBoard>();
        obj.AddComponent<AchievementTracker>();
    }
}
