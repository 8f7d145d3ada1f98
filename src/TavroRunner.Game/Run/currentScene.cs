namespace TavroRunner.Game.Run;

/// <summary>Which scene a run controller runs in; it decides how the controller and the roster behave.</summary>
public enum currentScene
{
    gameplay = 0,
    character = 1,
    widgetGameplay = 2,
}
