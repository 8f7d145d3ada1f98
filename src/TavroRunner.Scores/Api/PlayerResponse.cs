/*
 * Answers a rename with the name as normalized, not as sent.
 */
namespace TavroRunner.Scores.Api;

internal sealed record PlayerResponse(string PlayerId, string Name);
