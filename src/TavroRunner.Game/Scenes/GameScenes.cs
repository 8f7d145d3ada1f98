using TavroRunner.Engine.Scenes;

namespace TavroRunner.Game.Scenes;

/// <summary>Every scene the game can load, by the names the game's controls use.</summary>
public static class GameScenes
{
    public const string Gameplay = "Gameplay";
    public const string MainMenu = "MainMenu";
    public const string Character = "Character";
    public const string WidgetGameplay = "WidgetGameplay";

    /// <summary>The scene a launch opens when the command line names none.</summary>
    public const string Default = MainMenu;

    /// <summary>The scenes.</summary>
    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        registry.Register(Gameplay, GameplayScene.Build);
        registry.Register(MainMenu, MainMenuScene.Build);
        registry.Register(Character, CharacterScene.Build);
        registry.Register(WidgetGameplay, GameplayScene.BuildWidget);
        return registry;
    }
}
