using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Report;

/// <summary>The runs of one skill level.</summary>
internal sealed record SkillGroup(string Name, IReadOnlyList<RunResult> Runs);
