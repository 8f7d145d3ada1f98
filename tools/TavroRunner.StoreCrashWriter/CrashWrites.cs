using System.Globalization;
using TavroRunner.Engine.Settings;

namespace TavroRunner.StoreCrashWriter;

/// <summary>
/// The writes the crash writer makes, in order, so whoever kills it can tell what the store must hold. Write N
/// goes to key "k{N % KeyCount}", an int N when N is even, else the float N + 0.5 (so keys keep changing type);
/// as a batch it also sets "paid" and "owned" to N in the same change, which a torn batch would leave apart.
/// </summary>
public static class CrashWrites
{
    public const int KeyCount = 37;

    public static IReadOnlyList<SettingEntry> Write(int n, bool batch)
    {
        var key = "k" + (n % KeyCount).ToString(CultureInfo.InvariantCulture);
        var entry = n % 2 == 0 ? new SettingEntry(key, SettingKind.Int, n, 0) : new SettingEntry(key, SettingKind.Float, 0, n + 0.5f);
        return batch
            ? [entry, new SettingEntry("paid", SettingKind.Int, n, 0), new SettingEntry("owned", SettingKind.Int, n, 0)]
            : [entry];
    }

    /// <summary>The store's contents once writes 0 to <paramref name="count"/> − 1 have been made.</summary>
    public static List<SettingEntry> StateAfter(int count, bool batch)
    {
        var expected = new InMemorySettingsStore();
        for (var n = 0; n < count; n++)
        {
            expected.SetMany(Write(n, batch));
        }

        return [.. expected.Snapshot()];
    }
}
