using System.Text.Json;

namespace TavroRunner.Scores.Operators;

/// <summary>A configuration value to add. <paramref name="Share"/> is a percentage of installs; with
/// <paramref name="Replace"/> an always-on value for everyone replaces the key's current one.</summary>
internal sealed record ConfigValueRequest(string Key, JsonElement Value, DateTimeOffset? From = null, DateTimeOffset? Until = null,
    double? Share = null, string? Note = null, bool Replace = true);
