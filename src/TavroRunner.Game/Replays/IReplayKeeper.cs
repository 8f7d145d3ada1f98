namespace TavroRunner.Game.Replays;

/// <summary>Where the game keeps the replays of finished runs; the launcher registers it with the stage's services.</summary>
public interface IReplayKeeper
{
    /// <summary>
    /// Main thread, at every death of a run: the replay up to that death. A revived run that dies again hands in a
    /// longer replay under the same <paramref name="runId"/>, which replaces the earlier one.
    /// </summary>
    void Keep(Guid runId, Replay replay);
}
