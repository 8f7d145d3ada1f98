namespace TavroRunner.Game.Art;

/// <summary>
/// A small seeded generator (SplitMix64) so that a character's art is the same on every machine and run;
/// art generation is not simulation and must not draw from the run's random source.
/// </summary>
internal struct ArtRandom(int character, int salt)
{
    private ulong _state = ((ulong)(uint)character << 32) ^ (uint)salt ^ 0x9E3779B97F4A7C15UL;

    public int Next(int maxExclusive) => (int)(NextRaw() % (ulong)maxExclusive);

    public int Range(int min, int maxInclusive) => min + Next(maxInclusive - min + 1);

    public bool Chance(int percent) => Next(100) < percent;

    private ulong NextRaw()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
