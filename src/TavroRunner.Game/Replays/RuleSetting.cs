namespace TavroRunner.Game.Replays;

/// <summary>A rule the run was played with that is not the game's own value (a designer's override), by its <see cref="RunRules"/> id.</summary>
public readonly record struct RuleSetting(int Id, double Value);
