using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Preferences;

namespace TavroRunner.Game.Run;

/// <summary>
/// Plays the game's sound effects once each, overlapping, on one audio source it creates on first use in each
/// scene. Callers decide whether sound is on.
/// </summary>
public static class SoundManager
{
    public enum Sound
    {
        playerJump = 0,
        gameOver = 1,
        coinCollect = 2,
    }

    /// <summary>The object carrying the audio source; it goes with the scene that was loaded when it was made.</summary>
    public static SceneObject? oneShotObject { get => Shared.OneShotObject; private set => Shared.OneShotObject = value; }

    public static AudioSource? oneShotAudioSource { get => Shared.OneShotAudioSource; private set => Shared.OneShotAudioSource = value; }

    private static SharedSource Shared => StageLocal.Current<SharedSource>();

    public static void PlaySound(Sound sound)
    {
        var controller = GameManager.Instance;
        if (controller is null)
        {
            return;
        }

        if (oneShotObject is not { IsAlive: true } || oneShotAudioSource is null)
        {
            oneShotObject = controller.Stage.CreateObject("Sound");
            oneShotAudioSource = oneShotObject.AddComponent<AudioSource>();
        }

        // Full volume as far as the run is concerned, scaled by the player's own setting, read at each play so
        // a change on the settings screen is heard at once.
        oneShotAudioSource.Volume = PlayerPreferences.EffectsVolume(controller.Stage.Services.Store) / 100f;
        oneShotAudioSource.PlayOneShot(getAudioClip(sound));
    }

    /// <summary>The clip of the first table entry of this kind, or null (with a log line) when there is none.</summary>
    public static AudioClip? getAudioClip(Sound sound)
    {
        var controller = GameManager.Instance;
        if (controller is not null)
        {
            foreach (var entry in controller.sounds)
            {
                if (entry.sound == sound)
                {
                    return entry.audioClip;
                }
            }

            controller.Stage.Services.Log.Error("Sound Clip Not Found");
        }

        return null;
    }

    /// <summary>The audio object of one stage.</summary>
    private sealed class SharedSource
    {
        public SceneObject? OneShotObject;
        public AudioSource? OneShotAudioSource;
    }
}
