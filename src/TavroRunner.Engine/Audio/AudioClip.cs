/*
 * Pairs samples with their rate; through ISharedByClones, CopyExpressions leaves clip fields
 * uncopied, so clones and template hold one instance.
 */
using TavroRunner.Engine.Core;
namespace TavroRunner.Engine.Audio;

/// <summary>Mono PCM samples in [-1, 1], shared by everything that plays them.</summary>
public sealed class AudioClip : ISharedByClones
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>
    /// The cast avoids integer division: 22050 samples at 44100 give 0.5, not 0.
    /// </summary>
    public double LengthSeconds => (double)Samples.Length / SampleRate;

    public override string ToString() => Name;
}
