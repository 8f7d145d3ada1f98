using TavroRunner.Engine.Input;

namespace TavroRunner.Desktop.Input;

/// <summary>
/// Pairs the keys the window saw go down with the display's own record of the same presses, which knows the
/// modifiers held at each. The two come over different connections, so a record waits one more look at the
/// events for its key before it is dropped (it was a press in another window).
/// </summary>
internal sealed class KeyChordMatcher
{
    private readonly List<(KeyPress Press, long Look)> _records = [];
    private long _look;

    public void Record(KeyPress press) => _records.Add((press, _look));

    /// <summary>The modifiers of the oldest recorded press of <paramref name="key"/>, used up; null when there is none.</summary>
    public KeyModifiers? Take(KeyCode key)
    {
        for (var i = 0; i < _records.Count; i++)
        {
            if (_records[i].Press.Key == key)
            {
                var held = _records[i].Press.Held;
                _records.RemoveAt(i);
                return held;
            }
        }

        return null;
    }

    /// <summary>After each look: records from the look before this one that found no key go.</summary>
    public void EndLook()
    {
        _look++;
        for (var i = _records.Count - 1; i >= 0; i--)
        {
            if (_records[i].Look < _look - 1)
            {
                _records.RemoveAt(i);
            }
        }
    }
}
