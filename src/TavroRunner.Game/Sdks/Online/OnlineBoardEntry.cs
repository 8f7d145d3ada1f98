/*
 * Carries one board row, immutable and compared by its contents.
 */
namespace TavroRunner.Game.Sdks.Online;

public sealed record OnlineBoardEntry(long Rank, string Name, long Best);
