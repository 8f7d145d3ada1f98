using TavroRunner.Engine.Settings;

namespace TavroRunner.Game.Preferences;

/// <summary>
/// The player's own settings, in the saved game under their own keys beside the progress: the sound effects'
/// volume and reduced motion. The key bindings keep theirs with the input bindings.
/// </summary>
public static class PlayerPreferences
{
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string ReducedMotionKey = "ReducedMotion";

    /// <summary>Percent of full volume a new player hears.</summary>
    public const int DefaultEffectsVolume = 100;

    /// <summary>Percent, 0 to 100; anything else stored reads as the nearest of the two.</summary>
    public static int EffectsVolume(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Math.Clamp(store.GetInt(EffectsVolumeKey, DefaultEffectsVolume), 0, 100);
    }

    public static void SetEffectsVolume(ISettingsStore store, int percent)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(EffectsVolumeKey, Math.Clamp(percent, 0, 100));
    }

    /// <summary>Decoration holds still: no screen cycling, no blinking, no drifting sky. The run itself still moves.</summary>
    public static bool ReducedMotion(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(ReducedMotionKey, 0) != 0;
    }

    public static void SetReducedMotion(ISettingsStore store, bool reduced)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(ReducedMotionKey, reduced ? 1 : 0);
    }
}
