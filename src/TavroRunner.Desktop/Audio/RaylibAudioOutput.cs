using Raylib_cs;
using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Desktop.Audio;

/// <summary>
/// Plays the game's clips on the audio device. Each clip becomes one sound plus a few aliases that share its
/// samples, so the same sound can overlap itself (coins picked up in quick succession).
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Copies of one clip that may play at the same time; a further play restarts the oldest.</summary>
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices> _voices = new(ReferenceEqualityComparer.Instance);

    private RaylibAudioOutput()
    {
    }

    /// <summary>Opens the audio device; without one the game runs silent, and says so once in the log.</summary>
    /// <param name="notices">Raylib's notice level to return to; its own audio warnings are left to our log line.</param>
    public static IAudioOutput Open(ILog log, TraceLogLevel notices)
    {
        ArgumentNullException.ThrowIfNull(log);
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        NativeErrorOutput.WhileSilenced(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(notices);
        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudioOutput();
        }

        log.Warning("Audio: no audio device could be opened; the game runs without sound.");
        return new SilentAudioOutput();
    }

    public bool IsAvailable => true;

    public void PlayOnce(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_voices.TryGetValue(clip, out var voices))
        {
            voices = new Voices(Load(clip));
            _voices.Add(clip, voices);
        }

        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var voices in _voices.Values)
        {
            voices.Unload();
        }

        _voices.Clear();
        Raylib.CloseAudioDevice();
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        }

        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // The sound takes its own copy of the samples, so the pinned buffer may go afterwards.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private sealed class Voices
    {
        private readonly Sound[] _sounds = new Sound[VoicesPerClip];
        private int _next;

        public Voices(Sound source)
        {
            _sounds[0] = source;
            for (var i = 1; i < _sounds.Length; i++)
            {
                _sounds[i] = Raylib.LoadSoundAlias(source);
            }
        }

        /// <summary>A voice that is not playing, else the one that started longest ago.</summary>
        public Sound Next()
        {
            for (var i = 0; i < _sounds.Length; i++)
            {
                var candidate = (_next + i) % _sounds.Length;
                if (!Raylib.IsSoundPlaying(_sounds[candidate]))
                {
                    _next = (candidate + 1) % _sounds.Length;
                    return _sounds[candidate];
                }
            }

            var oldest = _sounds[_next];
            _next = (_next + 1) % _sounds.Length;
            return oldest;
        }

        public void Unload()
        {
            for (var i = 1; i < _sounds.Length; i++)
            {
                Raylib.UnloadSoundAlias(_sounds[i]);
            }

            Raylib.UnloadSound(_sounds[0]);
        }
    }
}
