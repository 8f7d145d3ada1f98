namespace TavroRunner.Tests.Game.Sdks;

/// <summary>Every call the game made into the scripted SDKs, in order, from whatever thread made it.</summary>
internal sealed class SdkCallLog
{
    private readonly Lock _gate = new();
    private readonly List<string> _calls = [];

    public void Add(string call)
    {
        lock (_gate)
        {
            _calls.Add(call);
        }
    }

    public IReadOnlyList<string> All
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    public int Count(string call) => All.Count(c => c == call);

    public int CountStarting(string prefix) => All.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _calls.Clear();
        }
    }
}
