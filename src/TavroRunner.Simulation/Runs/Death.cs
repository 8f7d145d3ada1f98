using System.Text.Json.Serialization;

namespace TavroRunner.Simulation.Runs;

/// <summary>One obstacle contact in a run, revived or not.</summary>
/// <param name="Frame">Frames of running from the run's start to the contact, revived stretches included.</param>
/// <param name="LifeFrames">Frames of running since the run started or was last revived.</param>
/// <param name="Speed">The world speed at the contact, in world units per second.</param>
/// <param name="Kind">The spawner entry (0 to 5) whose obstacle it was; each character gives it a shape.</param>
public sealed record Death(int Frame, int LifeFrames, float Speed, int Kind)
{
    [JsonIgnore]
    public double Seconds => Frame / RunResult.FramesPerSecond;

    [JsonIgnore]
    public double LifeSeconds => LifeFrames / RunResult.FramesPerSecond;
}
