using System.Diagnostics.CodeAnalysis;

namespace TavroRunner.Game.Run;

/// <summary>Which scene a run controller runs in; it decides how the controller and the roster behave.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The scene configuration's name for it.")]
public enum currentScene
{
    gameplay = 0,
    character = 1,
    widgetGameplay = 2,
}
