using System.Numerics;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Sdks.RemoteConfig;

namespace TavroRunner.Game.Sdks;

/// <summary>What the outside SDKs' stand-ins take from the launch.</summary>
public sealed record SdkOptions
{
    /// <summary>The seed of the game's random source; each stand-in draws from a stream of its own made from it.</summary>
    public required int Seed { get; init; }

    /// <summary>
    /// The size in pixels of the window the game is drawn in, asked again whenever an SDK needs it (a window
    /// can be resized), from any thread; null when there is no window, and the canvas stands for the screen.
    /// </summary>
    public Func<Vector2>? ScreenSize { get; init; }

    /// <summary>
    /// Frames follow the wall clock (a window played by a person) rather than a fixed frame time: no stand-in
    /// makes a frame wait for a thread of its own, since such a run cannot repeat exactly anyway.
    /// </summary>
    public bool FreeRunning { get; init; }

    /// <summary>
    /// Where the local game services keep their file and the online board its files; null keeps everything in
    /// memory and the board on this machine (tests, benchmarks).
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>A name the player chose to play under on the leaderboard; null keeps the one in use.</summary>
    public string? PlayerName { get; init; }

    /// <summary>The score server the launch named, which wins over the data directory's services.json.</summary>
    public string? ScoreServer { get; init; }

    /// <summary>Real time, for what the stand-ins date (the leaderboard's scores and unlocks) and the online reporter's
    /// waits between tries; the game services need it.</summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>How fast the local game services answer, in seconds of overlay time.</summary>
    public float GameServicesLatencySeconds { get; init; } = LocalGameServicesOptions.DefaultLatencySeconds;

    /// <summary>How long the local remote configuration's fetch takes.</summary>
    public LocalRemoteConfigOptions RemoteConfig { get; init; } = new();

    /// <summary>Latencies and rates of the local ad network. Its seed, screen and lockstep come from the values above.</summary>
    public LocalAdNetworkOptions AdNetwork { get; init; } = new();
}
