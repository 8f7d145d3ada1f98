using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>What a pool played: every run that finished or failed, in run order, and why it gave up, if it did.</summary>
/// <param name="Results">The runs played or given up as failed, in run order; runs never handed out are not among them.</param>
/// <param name="Fatal">Why the pool could not go on (workers that fail whatever they play); null when it could.</param>
public sealed record PoolOutcome(IReadOnlyList<RunResult> Results, string? Fatal);
