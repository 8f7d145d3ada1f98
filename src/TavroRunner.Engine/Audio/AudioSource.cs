using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.Audio;

/// <summary>Plays clips once each through the stage's audio output, overlapping whatever is playing.</summary>
[Cloneable]
public sealed partial class AudioSource : Component
{
    public float Volume { get; set => SetChecked(ref field, value); } = 1f;

    public void PlayOneShot(AudioClip? clip)
    {
        Owner.CheckThread();
        if (clip is null)
        {
            return;
        }

        Stage.Services.Audio.PlayOnce(clip, Volume);
    }
}
