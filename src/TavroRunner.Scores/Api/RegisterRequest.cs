namespace TavroRunner.Scores.Api;

/// <summary>A new player; without a name the server picks one.</summary>
internal sealed record RegisterRequest(string? Name = null);
