namespace TavroRunner.Game.Replays;

/// <summary>
/// How the host runs the game, as every replay it records will say: the launcher registers it with the stage's
/// services from the command line, the simulator for its runs. Without one a run is recorded as a person's.
/// </summary>
/// <param name="Traits">Those about the host: autopilot, script, simulator, chosen seed.</param>
public sealed record RunOrigin(RunTraits Traits);
