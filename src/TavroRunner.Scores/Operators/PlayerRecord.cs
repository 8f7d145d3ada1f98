/*
 * Carries a player's row from the store to the operator pages; a null BannedAt means not banned.
 */
namespace TavroRunner.Scores.Operators;

internal sealed record PlayerRecord(string Id, string Name, DateTimeOffset CreatedAt, DateTimeOffset? BannedAt, string? BanReason);
