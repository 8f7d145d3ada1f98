namespace TavroRunner.Engine.Settings;

/// <summary>
/// A store that lives only as long as the process: for tests, and for a data directory that cannot hold a
/// settings file at all. Safe from any thread.
/// </summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly Lock _gate = new();
    private readonly SettingValues _values = new();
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
            return _values.GetInt(key, defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.GetFloat(key, defaultValue);
        }
    }

    public void SetInt(string key, int value) => Set(SettingEntry.OfInt(key, value));

    public void SetFloat(string key, float value) => Set(SettingEntry.OfFloat(key, value));

    public void SetMany(IReadOnlyList<SettingEntry> entries)
    {
        var checkedEntries = SettingValues.Checked(entries);
        lock (_gate)
        {
            foreach (var entry in checkedEntries)
            {
                _values.Set(entry);
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.Contains(key);
        }
    }

    public bool IsSaved(string key)
    {
        lock (_gate)
        {
            return _unsavedReason is null || !_values.Contains(key);
        }
    }

    public IReadOnlyList<SettingEntry> Snapshot()
    {
        lock (_gate)
        {
            return _values.Snapshot();
        }
    }

    private void Set(in SettingEntry entry)
    {
        lock (_gate)
        {
            _values.Set(entry);
        }
    }
}
