namespace TavroRunner.Game.Replays;

/// <summary>
/// One jump of a replayed run and how far its press was from the ideal moment for the obstacle ahead: the moment
/// that puts the runner at the top of its arc over it, as the autopilot presses. Positive is early, negative late;
/// <see cref="double.PositiveInfinity"/> for a jump with no obstacle near enough to be aimed at.
/// </summary>
public readonly record struct JumpTiming(long Step, double SecondsFromIdeal);
