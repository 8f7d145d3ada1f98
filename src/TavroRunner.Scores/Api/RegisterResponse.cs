namespace TavroRunner.Scores.Api;

/// <summary>The only time the token is sent: the server keeps no copy it could show again.</summary>
internal sealed record RegisterResponse(string PlayerId, string Name, string Token);
