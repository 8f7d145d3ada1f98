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

    bool HasKey(string key);

    /// <summary>Every stored value, ordered by key.</summary>
    IReadOnlyList<SettingEntry> Snapshot();
}
