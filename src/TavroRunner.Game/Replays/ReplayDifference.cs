namespace TavroRunner.Game.Replays;

/// <summary>How a replay played again differs from what it says.</summary>
public enum ReplayDifference
{
    None = 0,

    /// <summary>Its seed is not the one its game seed gives, or the run drew another count of numbers from it.</summary>
    SeedUse = 1,

    /// <summary>The run ends elsewhere, or with another score, time, coin count or cause.</summary>
    Outcome = 2,
}
