namespace TavroRunner.Engine.Platform;

/// <summary>A deterministic random source: the same seed gives the same sequence on every machine.</summary>
public sealed class SeededRandom : IRandomSource
{
    private const ulong Golden = 0x9E3779B97F4A7C15UL;

    private ulong _state;

    // The seed goes through the mixer before it becomes the state: a plain seed × G start would make seed N + 1
    // replay seed N's stream one draw later, so nearby seeds would give the same runs.
    public SeededRandom(int seed) => _state = Mix((ulong)(uint)seed);

    private ulong NextBits() => Mix(_state += Golden);

    // splitmix64's finaliser: small, fast and well distributed; System.Random's sequence is not promised across versions.
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public float Value() => (NextBits() >> 40) / (float)((1 << 24) - 1);

    public float Range(float min, float max) => min + (max - min) * Value();

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        return minInclusive + (int)(NextBits() % (ulong)(maxExclusive - minInclusive));
    }
}
