namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>This machine's player on one score server: its token (a secret) and the name last given to the server.</summary>
public sealed record ScorePlayer(string Server, string PlayerId, string Token, string Name);
