namespace TavroRunner.Engine.Settings;

/// <summary>A store that lives only as long as the process: for tests and for a data directory that cannot be written.</summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingEntry> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == SettingKind.Int ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == SettingKind.Float ? e.FloatValue : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = new SettingEntry(key, SettingKind.Int, value, 0);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = new SettingEntry(key, SettingKind.Float, 0, value);
    }

    public void SetMany(IReadOnlyList<SettingEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var entry in entries)
        {
            ArgumentNullException.ThrowIfNull(entry.Key);
        }

        foreach (var entry in entries)
        {
            _values[entry.Key] = entry;
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyList<SettingEntry> Snapshot() => [.. _values.Values.OrderBy(e => e.Key, StringComparer.Ordinal)];
}
