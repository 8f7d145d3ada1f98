/*
 * Carries one run, identified by PlayerId and ClientRunId together.
 */
namespace TavroRunner.Scores.Storage;

internal sealed record RunReport(string PlayerId, string Board, string ClientRunId, long Score, double RunSeconds, int Character);
