using System.Numerics;
using TavroRunner.Game.Sdks.Local;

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

    /// <summary>The data directory, where the online board's files live; null keeps the board on this machine.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The score server the launch named, which wins over the data directory's services.json.</summary>
    public string? ScoreServer { get; init; }

    /// <summary>Real time, for the online reporter's waits between tries; null keeps the board on this machine.</summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>Latencies and rates of the local ad network. Its seed, screen and lockstep come from the values above.</summary>
    public LocalAdNetworkOptions AdNetwork { get; init; } = new();
}
