namespace TavroRunner.Engine.Settings;

/// <summary>
/// The values a store holds, read as the store contract says: one typed value per key, and a key of the other
/// type reads as the default. Not safe from several threads: each store holds its own lock around it.
/// </summary>
internal sealed class SettingValues(Dictionary<string, SettingEntry> entries)
{
    public SettingValues()
        : this(new Dictionary<string, SettingEntry>(StringComparer.Ordinal))
    {
    }

    public int Count => entries.Count;

    public int GetInt(string key, int defaultValue) =>
        entries.TryGetValue(key, out var e) && e.Kind == SettingKind.Int ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        entries.TryGetValue(key, out var e) && e.Kind == SettingKind.Float ? e.FloatValue : defaultValue;

    public bool Contains(string key) => entries.ContainsKey(key);

    /// <summary>Whether <paramref name="key"/> still holds exactly <paramref name="entry"/>.</summary>
    public bool Holds(string key, in SettingEntry entry) => entries.TryGetValue(key, out var e) && e == entry;

    public SettingEntry this[string key] => entries[key];

    public void Set(in SettingEntry entry) => entries[entry.Key] = entry;

    public IReadOnlyList<SettingEntry> Snapshot() => [.. entries.Values.OrderBy(e => e.Key, StringComparer.Ordinal)];

    /// <summary>The entries of a write as one span; throws before anything is written when a key is missing.</summary>
    public static ReadOnlySpan<SettingEntry> Checked(IReadOnlyList<SettingEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ReadOnlySpan<SettingEntry> span = entries switch
        {
            SettingEntry[] array => array,
            List<SettingEntry> list => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list),
            _ => entries.ToArray(),
        };
        foreach (var entry in span)
        {
            ArgumentNullException.ThrowIfNull(entry.Key, nameof(entries));
        }

        return span;
    }
}
