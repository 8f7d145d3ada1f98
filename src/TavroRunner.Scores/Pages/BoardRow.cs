/*
 * Holds one player's place on a board, with the best score and when it was reached.
 */
namespace TavroRunner.Scores.Pages;

internal sealed record BoardRow(long Rank, string PlayerId, string Name, long Best, DateTimeOffset AchievedAt);
