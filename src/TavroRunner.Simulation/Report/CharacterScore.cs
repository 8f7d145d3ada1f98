namespace TavroRunner.Simulation.Report;

/// <summary>A character's mean score over its runs and their standard deviation, in points.</summary>
internal sealed record CharacterScore(int Character, double Mean, double Spread);
