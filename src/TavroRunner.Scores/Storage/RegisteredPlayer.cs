namespace TavroRunner.Scores.Storage;

/// <summary>The player a registration id made, with the hash of the token it holds now.</summary>
internal sealed record RegisteredPlayer(string PlayerId, string Name, string TokenHash);
