using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Rules;

namespace TavroRunner.Simulation.Runs;

/// <summary>One run to play: who plays it, as whom, under which rules, and the seed that makes it repeat.</summary>
/// <param name="Index">The run's place in the simulation; the report lists runs in this order.</param>
/// <param name="Character">The character number, 0 to 105.</param>
/// <param name="ReviveChance">Share of revive offers the player takes, from 0 to 1.</param>
/// <param name="MaxSeconds">Game-seconds of running after which the run is cut as survived.</param>
/// <param name="Rules">The game's rules as a designer changed them; null plays the game as it ships.</param>
public sealed record RunRequest(int Index, int Character, SkillLevel Skill, int Seed, double ReviveChance, double MaxSeconds, RuleOverrides? Rules = null);
