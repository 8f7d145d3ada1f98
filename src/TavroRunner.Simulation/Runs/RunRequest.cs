using TavroRunner.Simulation.Players;

namespace TavroRunner.Simulation.Runs;

/// <summary>One run to play: who plays it, as whom, and the seed that makes it repeat.</summary>
/// <param name="Index">The run's place in the simulation; the report lists runs in this order.</param>
/// <param name="Character">The character number, 0 to 105.</param>
/// <param name="ReviveChance">Share of revive offers the player takes, from 0 to 1.</param>
/// <param name="MaxSeconds">Game-seconds of running after which the run is stopped as survived.</param>
public sealed record RunRequest(int Index, int Character, SkillLevel Skill, int Seed, double ReviveChance, double MaxSeconds);
