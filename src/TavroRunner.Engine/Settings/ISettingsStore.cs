namespace TavroRunner.Engine.Settings;

/// <summary>
/// Integers and floats under text keys, one typed value per key. Reading a key as the other type yields the
/// default; writing one type replaces a value of the other. A write is visible to reads at once and saved for
/// the next launch when the disk allows; <see cref="IsSaved"/> tells which. A write never waits for the disk
/// to allow it: what cannot be saved at once is saved later, off the caller's thread.
/// </summary>
/// <remarks>
/// Both stores of the engine, <see cref="SqliteSettingsStore"/> and <see cref="InMemorySettingsStore"/>, are safe
/// to call from any thread (the consent stand-in reads the store from the ad network's thread); another
/// implementation must be too.
/// </remarks>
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

    /// <summary>
    /// Whether the last value written under <paramref name="key"/> is saved for the next launch. False while
    /// the disk refuses it: the value is kept, used, and saved as soon as writing works again.
    /// </summary>
    bool IsSaved(string key);

    /// <summary>Why some written values are not saved yet, in words for the log and a script; null when all are.</summary>
    string? SaveProblem { get; }

    /// <summary>
    /// Waits at most <paramref name="timeout"/> for every written value to be saved, and says whether it is. For
    /// what must be on disk before it answers (a script's step, a test), never for a frame.
    /// </summary>
    bool WaitUntilSaved(TimeSpan timeout) => SaveProblem is null;
}
