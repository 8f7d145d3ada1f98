namespace TavroRunner.Desktop.Launch;

/// <summary>What the command line asked for, checked and ready to launch.</summary>
public sealed record LaunchOptions
{
    /// <summary>Frames a window runs before saving <see cref="ScreenshotPath"/> when no frame count is given.</summary>
    public const int DefaultScreenshotFrames = 120;

    /// <summary>Where the store and the log live; null means the platform's data directory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The scene to open; null means the game's default.</summary>
    public string? Scene { get; init; }

    /// <summary>The random seed; null means one taken from the clock (and logged, so the run can be repeated).</summary>
    public int? Seed { get; init; }

    public bool Development { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames to run before leaving; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>The run plays itself (a demonstration and a soak test).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The most frames the window draws a second; 0 means no limit and no vsync; null follows the display.</summary>
    public int? MaxFramesPerSecond { get; init; }

    /// <summary>The name to play under on the leaderboard from now on; null keeps the one in use.</summary>
    public string? PlayerName { get; init; }

    /// <summary>Write the generated art to this directory and leave.</summary>
    public string? ExportArtDirectory { get; init; }
}
