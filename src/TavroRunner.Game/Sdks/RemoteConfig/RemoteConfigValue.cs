using System.Globalization;

namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>
/// One configuration value as the service holds it: a text, or nothing. Its typed readings never throw: an
/// unset or unconvertible value reads as false or 0.
/// </summary>
public readonly record struct RemoteConfigValue(string? Text)
{
    public static RemoteConfigValue Empty => default;

    public string? StringValue => Text;

    public bool BooleanValue => Text is { } t && (bool.TryParse(t, out var b) ? b : t.Trim() == "1");

    public double DoubleValue => Text is { } t && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;
}
