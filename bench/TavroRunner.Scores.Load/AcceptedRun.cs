namespace TavroRunner.Scores.Load;

/// <summary>A submission the server answered 201: the player (by number), the client's run id and the score.</summary>
internal sealed record AcceptedRun(int Player, string RunId, long Score);
