namespace TavroRunner.Game.Replays;

/// <summary>How a recording ends.</summary>
public enum RunEnding
{
    /// <summary>The runner touched an obstacle at the last step.</summary>
    Death = 0,

    /// <summary>The run was still going when the recording stopped (the simulator's time limit).</summary>
    Stopped = 1,
}
