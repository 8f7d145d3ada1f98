namespace TavroRunner.Game.Sdks;

/// <summary>Why the game's server did not settle a request, as the log says it.</summary>
/// <param name="What">A phrase that follows "the score server" (or "the server"): "cannot be reached (...)", "is busy (429 Too Many Requests)".</param>
/// <param name="Status">The answer's status code, when there was an answer.</param>
/// <param name="RetryAfter">How long the server asked the game to wait before trying again.</param>
public sealed record ServerTrouble(string What, int? Status = null, TimeSpan? RetryAfter = null);
