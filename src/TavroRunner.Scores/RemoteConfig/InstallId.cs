namespace TavroRunner.Scores.RemoteConfig;

/// <summary>The game's id for one installation: random, made once, the same for configuration and events.</summary>
internal static class InstallId
{
    public const string Rule = "8 to 64 letters, digits, '-' or '_'";

    public static bool IsValid(string id) => id.Length is >= 8 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
