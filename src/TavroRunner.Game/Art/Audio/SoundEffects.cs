using TavroRunner.Engine.Audio;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Art.Audio;

/// <summary>The game's three sound effects, synthesised once on first use: short, bright chiptune blips.</summary>
public static class SoundEffects
{
    private const int SampleRate = 22050;

    private static readonly Lazy<IReadOnlyList<SoundAudioClip>> s_table = new(() =>
    [
        new SoundAudioClip(SoundManager.Sound.playerJump, Jump()),
        new SoundAudioClip(SoundManager.Sound.gameOver, GameOverJingle()),
        new SoundAudioClip(SoundManager.Sound.coinCollect, Coin()),
    ]);

    /// <summary>The sound table a run controller is configured with.</summary>
    public static IReadOnlyList<SoundAudioClip> Table => s_table.Value;

    private static AudioClip Jump()
    {
        // A square wave sweeping up an octave: the classic "boing" of leaving the ground.
        var samples = Render(0.16f, t => Square(Sweep(t, 0.16f, 330f, 660f)) * Envelope(t, 0.16f, 0.005f) * 0.35f);
        return new AudioClip("jump", samples, SampleRate);
    }

    private static AudioClip Coin()
    {
        // Two quick notes a fourth apart, a bell-like pickup.
        var samples = Render(0.22f, t =>
        {
            var frequency = t < 0.06f ? 988f : 1319f;
            return Square(Phase(t, frequency)) * Envelope(t, 0.22f, 0.002f) * 0.25f;
        });
        return new AudioClip("coin", samples, SampleRate);
    }

    private static AudioClip GameOverJingle()
    {
        // Three falling notes with a little vibrato on the last: the run is over.
        float[] notes = [523.25f, 392f, 261.63f];
        const float NoteSeconds = 0.18f;
        var samples = Render(NoteSeconds * 3 + 0.25f, t =>
        {
            var index = Math.Min((int)(t / NoteSeconds), notes.Length - 1);
            var local = t - index * NoteSeconds;
            var length = index == notes.Length - 1 ? NoteSeconds + 0.25f : NoteSeconds;
            var vibrato = index == notes.Length - 1 ? 1f + 0.01f * MathF.Sin(t * 40f) : 1f;
            var wave = 0.6f * Triangle(Phase(t, notes[index] * vibrato)) + 0.4f * Square(Phase(t, notes[index] * vibrato));
            return wave * Envelope(local, length, 0.004f) * 0.35f;
        });
        return new AudioClip("gameover", samples, SampleRate);
    }

    private static float[] Render(float seconds, Func<float, float> sample)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(sample((float)i / SampleRate), -1f, 1f);
        }

        return samples;
    }

    private static float Phase(float t, float frequency) => t * frequency % 1f;

    /// <summary>Phase of a tone whose frequency glides linearly from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static float Sweep(float t, float length, float from, float to) =>
        (from * t + (to - from) * t * t / (2 * length)) % 1f;

    private static float Square(float phase) => phase < 0.5f ? 1f : -1f;

    private static float Triangle(float phase) => 4f * MathF.Abs(phase - 0.5f) - 1f;

    /// <summary>A fast attack and a linear fade to silence, so clips start and end without clicks.</summary>
    private static float Envelope(float t, float length, float attack) =>
        t < attack ? t / attack : Math.Max(0f, 1f - (t - attack) / (length - attack));
}
