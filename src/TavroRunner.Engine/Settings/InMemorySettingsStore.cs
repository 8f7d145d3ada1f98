namespace TavroRunner.Engine.Settings;

/// <summary>
/// A store that lives only as long as the process: for tests, and for a data directory that cannot hold a
/// settings file at all. Safe from any thread.
/// </summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, SettingEntry> _values = new(StringComparer.Ordinal);
    private readonly string? _unsavedReason;

    /// <summary>A store whose values count as saved: it stands for the disk in tests.</summary>
    public InMemorySettingsStore()
    {
    }

    /// <summary>The fallback when no file can be written: nothing outlives the process, and every write says so.</summary>
    /// <param name="unsavedReason">Why nothing can be saved, as the log and a script are told.</param>
    public InMemorySettingsStore(string unsavedReason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(unsavedReason);
        _unsavedReason = unsavedReason;
    }

    public string? SaveProblem
    {
        get
        {
            lock (_gate)
            {
                return _unsavedReason is not null && _values.Count > 0 ? _unsavedReason : null;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var e) && e.Kind == SettingKind.Int ? e.IntValue : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var e) && e.Kind == SettingKind.Float ? e.FloatValue : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SetMany([new SettingEntry(key, SettingKind.Int, value, 0)]);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SetMany([new SettingEntry(key, SettingKind.Float, 0, value)]);
    }

    public void SetMany(IReadOnlyList<SettingEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var entry in entries)
        {
            ArgumentNullException.ThrowIfNull(entry.Key);
        }

        lock (_gate)
        {
            foreach (var entry in entries)
            {
                _values[entry.Key] = entry;
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public bool IsSaved(string key)
    {
        lock (_gate)
        {
            return _unsavedReason is null || !_values.ContainsKey(key);
        }
    }

    public IReadOnlyList<SettingEntry> Snapshot()
    {
        lock (_gate)
        {
            return [.. _values.Values.OrderBy(e => e.Key, StringComparer.Ordinal)];
        }
    }
}
