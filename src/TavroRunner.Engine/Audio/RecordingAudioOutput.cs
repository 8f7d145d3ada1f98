namespace TavroRunner.Engine.Audio;

/// <summary>An output with no device: it keeps a list of what would have played, for tests and automation.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<string> _played = [];

    public IReadOnlyList<string> Played => _played;

    /// <summary>Stands in for a device by default; a test of a machine without one turns it off.</summary>
    public bool IsAvailable { get; init; } = true;

    public void PlayOnce(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _played.Add(clip.Name);
    }
}
