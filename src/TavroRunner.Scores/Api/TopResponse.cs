/*
 * Returns the board's id with its entries in the store's order.
 */
namespace TavroRunner.Scores.Api;

internal sealed record TopResponse(string Board, IReadOnlyList<BoardEntry> Entries);
