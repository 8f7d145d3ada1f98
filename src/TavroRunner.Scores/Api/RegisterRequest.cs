namespace TavroRunner.Scores.Api;

/// <summary>A new player; without a name the server picks one. <paramref name="RegistrationId"/> is the client's own
/// secret for this registration: sent again, it answers the same player and token instead of making another.</summary>
internal sealed record RegisterRequest(string? Name = null, string? RegistrationId = null);
