namespace TavroRunner.Game.Replays;

/// <summary>A replay the game keeps, with when it was kept and why: among the latest runs, or its character's best.</summary>
public sealed record KeptReplay(Guid RunId, Replay Replay, DateTimeOffset KeptAt, bool IsRecent, bool IsCharacterBest);
