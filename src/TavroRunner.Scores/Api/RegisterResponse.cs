namespace TavroRunner.Scores.Api;

/// <summary>The token is sent only to a registration: the server keeps no copy it could show again, and answers a
/// registration sent again under its registration id with the token derived from that id.</summary>
internal sealed record RegisterResponse(string PlayerId, string Name, string Token);
