namespace TavroRunner.Game.Replays;

/// <summary>How a run was played and set up, as far as its replay tells.</summary>
[Flags]
public enum RunTraits
{
    None = 0,

    /// <summary>The autopilot played (--autoplay, or the simulator's player through it): never ranked.</summary>
    Autopilot = 1,

    /// <summary>A script gave the presses (--script): never ranked either.</summary>
    Scripted = 2,

    /// <summary>The balance simulator played it.</summary>
    Simulated = 4,

    /// <summary>The game's seed came from the command line (--seed) rather than the clock, so the course could be known ahead.</summary>
    SeedChosen = 8,

    /// <summary>The run was in the second layout, whose runs neither speed up nor score.</summary>
    WidgetLayout = 16,
}
