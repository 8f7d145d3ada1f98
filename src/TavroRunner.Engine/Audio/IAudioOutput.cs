namespace TavroRunner.Engine.Audio;

/// <summary>Where sounds end up: the host's audio device, or nowhere. Called on the main thread.</summary>
public interface IAudioOutput
{
    /// <summary>Whether a sound device opened, so a player can be told why the game is silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Plays the clip once; clips already playing go on, so sounds overlap.</summary>
    void PlayOnce(AudioClip clip, float volume);
}
