namespace TavroRunner.Engine.Platform;

/// <summary>Uniform random numbers for the simulation; seeded, so runs can be repeated.</summary>
public interface IRandomSource
{
    /// <summary>A float uniform in [0, 1], both ends included.</summary>
    float Value();

    /// <summary>A float uniform in [min, max].</summary>
    float Range(float min, float max);

    /// <summary>An int uniform in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>
    /// A stream of its own for one part of the simulation (a run), seeded by one draw from this one, so what else
    /// draws from this stream afterwards cannot change it.
    /// </summary>
    IRandomSource Fork();
}
