/*
 * Carries a key with one typed value; Kind says which value field counts, and the factories zero
 * the other, so equality ignores nothing stale.
 */
using System.Globalization;

namespace TavroRunner.Engine.Settings;

/// <summary>One stored value: an integer or a float under a key.</summary>
public readonly record struct SettingEntry(string Key, SettingKind Kind, int IntValue, float FloatValue)
{
    public static SettingEntry OfInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return new SettingEntry(key, SettingKind.Int, value, 0);
    }

    public static SettingEntry OfFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return new SettingEntry(key, SettingKind.Float, 0, value);
    }

    /// <summary>
    /// The suffix keeps the types apart: integer 1 prints "k=1", float 1 prints "k=1f", with a
    /// point as decimal mark in any culture.
    /// </summary>
    public override string ToString() =>
        Kind == SettingKind.Int ? $"{Key}={IntValue}" : $"{Key}={FloatValue.ToString("R", CultureInfo.InvariantCulture)}f";
}
