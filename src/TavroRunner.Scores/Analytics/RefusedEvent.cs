/*
 * Pairs a refused event's id with the reason for refusal.
 */
namespace TavroRunner.Scores.Analytics;

internal sealed record RefusedEvent(string Id, string Reason);
