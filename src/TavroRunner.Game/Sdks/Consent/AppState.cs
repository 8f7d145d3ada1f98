/*
 * Gives the consent SDK's AppStateChanged event its two possible values.
 */
namespace TavroRunner.Game.Sdks.Consent;

public enum AppState
{
    Background = 0,
    Foreground = 1,
}
