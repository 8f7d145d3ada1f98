using TavroRunner.Engine.Audio;

namespace TavroRunner.Desktop.Audio;

/// <summary>Where sounds go when there is no audio device: nowhere, and the game plays on.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsAvailable => false;

    public void PlayOnce(AudioClip clip, float volume)
    {
    }
}
