namespace TavroRunner.Desktop.Launch;

/// <summary>What <c>tavro-runner replay</c> was asked for, checked and ready to run.</summary>
public sealed record ReplayOptions
{
    /// <summary>The replay files: one to watch, one or more to check headless.</summary>
    public required IReadOnlyList<string> Paths { get; init; }

    /// <summary>Play each again without a window and print what it came to.</summary>
    public bool Headless { get; init; }

    /// <summary>Window only: frames to show before leaving; null shows it until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Window only: the most frames drawn a second; null follows the display.</summary>
    public int? MaxFramesPerSecond { get; init; }

    /// <summary>Window only: seconds into the replay to open at.</summary>
    public double? StartSeconds { get; init; }
}
