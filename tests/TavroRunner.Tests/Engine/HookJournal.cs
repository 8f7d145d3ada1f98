using System.Collections;

namespace TavroRunner.Tests.Engine;

/// <summary>
/// The lines recording components write. Not a list on purpose: a template's components keep sharing it
/// with their clones, which get their own copies of lists.
/// </summary>
internal sealed class HookJournal : IEnumerable<string>
{
    private readonly List<string> _lines = [];

    public void Add(string line) => _lines.Add(line);

    /// <summary>The lines since the last call.</summary>
    public List<string> Take()
    {
        var lines = new List<string>(_lines);
        _lines.Clear();
        return lines;
    }

    public IEnumerator<string> GetEnumerator() => _lines.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
