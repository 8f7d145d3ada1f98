namespace TavroRunner.Engine.Settings;

/// <summary>
/// Integers and floats under text keys, one typed value per key. Reading a key as the other type yields the
/// default; writing one type replaces a value of the other. Every write is durable when it returns.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    /// <summary>
    /// Writes every entry as one change: after a crash either all of them are stored or none is, so a price
    /// and what it buys can never be saved apart.
    /// </summary>
    void SetMany(IReadOnlyList<SettingEntry> entries);

    bool HasKey(string key);

    /// <summary>Every stored value, ordered by key.</summary>
    IReadOnlyList<SettingEntry> Snapshot();
}
