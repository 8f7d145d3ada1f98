namespace TavroRunner.Game.Run;

/// <summary>Which scene a run controller runs in; it decides how the controller and the roster behave.</summary>
#pragma warning disable IDE1006 // The scene configuration's name for the scene kind.
public enum currentScene
#pragma warning restore IDE1006
{
    gameplay = 0,
    character = 1,
    widgetGameplay = 2,
}
