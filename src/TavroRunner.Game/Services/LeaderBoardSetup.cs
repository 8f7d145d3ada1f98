using TavroRunner.Engine.Core;
using TavroRunner.Game.Sdks.Local;
using TavroRunner.Game.Sdks.Services;

namespace TavroRunner.Game.Services;

/// <summary>Puts the game services into the game: the platform for the composition root, the leaderboard and the achievements for the boot.</summary>
public static class LeaderBoardSetup
{
    public const string ObjectName = nameof(LeaderBoard);

    /// <summary>Registers the local game-services platform with the engine services.</summary>
    public static void RegisterServices(EngineServices services, LocalGameServices platform)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(platform);
        services.Register(platform);
        services.Register<IGameServicesPlatform>(platform);
    }

    /// <summary>The local platform's options for this game: its achievements, and the name the player chose, if any.</summary>
    public static LocalGameServicesOptions LocalOptions(string? playerName = null) =>
        new() { Achievements = GameAchievements.All, ProfileName = playerName };

    /// <summary>
    /// Adds the leaderboard and the achievement tracker. A platform not registered by the composition root
    /// defaults to a local one that keeps its scores in memory.
    /// </summary>
    public static void AddTo(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var services = stage.Services;
        if (services.Find<IGameServicesPlatform>() is null)
        {
            RegisterServices(services, LocalGameServices.InMemory(services.Store, services.Log, LocalOptions()));
        }

        services.Find<LocalGameServices>()?.Attach(stage);
        var obj = stage.CreateObject(ObjectName);
        obj.AddComponent<LeaderBoard>();
        obj.AddComponent<AchievementTracker>();
    }
}
