using System.Collections;
using TavroRunner.Engine.Core;

namespace TavroRunner.Tests.Engine;

/// <summary>
/// The lines recording components write; a template's recorders share it with their clones, so a test reads
/// one journal for all of them.
/// </summary>
internal sealed class HookJournal : IEnumerable<string>, ISharedByClones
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
