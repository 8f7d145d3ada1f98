using System.Globalization;

namespace TavroRunner.Engine.Settings;

/// <summary>One stored value: an integer or a float under a key.</summary>
public readonly record struct SettingEntry(string Key, SettingKind Kind, int IntValue, float FloatValue)
{
    public override string ToString() =>
        Kind == SettingKind.Int ? $"{Key}={IntValue}" : $"{Key}={FloatValue.ToString("R", CultureInfo.InvariantCulture)}f";
}
