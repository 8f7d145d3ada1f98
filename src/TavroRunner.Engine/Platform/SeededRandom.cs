namespace TavroRunner.Engine.Platform;

/// <summary>A deterministic random source: the same seed gives the same sequence on every machine.</summary>
public sealed class SeededRandom : IRandomSource
{
    private const ulong Golden = 0x9E3779B97F4A7C15UL;

    private ulong _state;

    // The seed goes through the mixer before it becomes the state: a plain seed × G start would make seed N + 1
    // replay seed N's stream one draw later, so nearby seeds would give the same runs.
    public SeededRandom(int seed)
    {
        Seed = seed;
        _state = Mix((ulong)(uint)seed);
    }

    /// <summary>The seed the stream was made from.</summary>
    public int Seed { get; }

    /// <summary>
    /// Raw draws taken so far (each call takes one, an empty integer range none): with <see cref="Seed"/>, where
    /// the stream stands, which <see cref="Resumed"/> finds again without drawing them all.
    /// </summary>
    public long Draws { get; private set; }

    /// <summary>The stream of <paramref name="seed"/> as it stands after <paramref name="draws"/> raw draws.</summary>
    public static SeededRandom Resumed(int seed, long draws)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        var random = new SeededRandom(seed);
        random._state += unchecked((ulong)draws * Golden);
        random.Draws = draws;
        return random;
    }

    /// <summary>The seed <see cref="Fork"/> gives the stream of <paramref name="seed"/> after <paramref name="draws"/> raw draws.</summary>
    public static int ForkSeed(int seed, long draws) => Resumed(seed, draws).NextForkSeed();

    /// <inheritdoc cref="IRandomSource.Fork"/>
    public SeededRandom Fork() => new(NextForkSeed());

    IRandomSource IRandomSource.Fork() => Fork();

    private int NextForkSeed() => Range(int.MinValue, int.MaxValue);

    private ulong NextBits()
    {
        Draws++;
        return Mix(_state += Golden);
    }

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

        // In 64 bits: a range wider than int.MaxValue (all of int) must not wrap round.
        return (int)(minInclusive + (long)(NextBits() % (ulong)((long)maxExclusive - minInclusive)));
    }
}
