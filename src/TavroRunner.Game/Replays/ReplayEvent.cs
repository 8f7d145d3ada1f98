namespace TavroRunner.Game.Replays;

/// <summary>One event of a recorded run and the step it belongs to, counted from 1 at the run's first step.</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, long Step);
