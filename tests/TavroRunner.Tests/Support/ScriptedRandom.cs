using TavroRunner.Engine.Platform;

namespace TavroRunner.Tests.Support;

/// <summary>A random source that answers from a list (then repeats its last value), to pin down dice in a test.</summary>
internal sealed class ScriptedRandom(params float[] values) : IRandomSource
{
    private readonly Queue<float> _values = new(values);
    private float _last = values.Length > 0 ? values[^1] : 0.5f;

    public float Value()
    {
        if (_values.Count > 0)
        {
            _last = _values.Dequeue();
        }

        return _last;
    }

    public float Range(float min, float max) => min + (max - min) * Value();

    public int Range(int minInclusive, int maxExclusive) => minInclusive + (int)(Value() * (maxExclusive - minInclusive - 1));

    /// <summary>The same dice: a test that pins them means the run's draws too.</summary>
    public IRandomSource Fork() => this;
}
