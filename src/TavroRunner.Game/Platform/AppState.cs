/*
 * Tells background from foreground by fixed numbers; an unset value is Background.
 */
namespace TavroRunner.Game.Platform;

public enum AppState
{
    Background = 0,
    Foreground = 1,
}
