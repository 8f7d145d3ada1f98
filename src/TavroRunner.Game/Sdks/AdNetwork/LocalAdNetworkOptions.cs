using System.Numerics;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// How the local ad network behaves. Latencies count game time on the overlay clock, and every draw comes from
/// a seeded source, so an automation run repeats exactly.
/// </summary>
public sealed record LocalAdNetworkOptions
{
    /// <summary>Seconds from <c>Initialize</c> to the initialised event.</summary>
    public double InitializationSeconds { get; init; } = 0.5;

    /// <summary>Seconds from a load (or a banner creation) to its loaded or load-failed event.</summary>
    public double LoadSeconds { get; init; } = 1.0;

    /// <summary>Seconds from a bid request to its answer.</summary>
    public double BidSeconds { get; init; } = 0.25;

    /// <summary>Share of loads without a winning bid that fill, from 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Share of bid requests that win, from 0 to 1.</summary>
    public double BidFillRate { get; init; } = 1.0;

    /// <summary>Share of shows whose creative fails to display, from 0 to 1.</summary>
    public double DisplayFailureRate { get; init; }

    /// <summary>The first this many loads of every format fail, whatever the fill rate: a way to watch the retries.</summary>
    public int FailFirstLoads { get; init; }

    /// <summary>
    /// The size in pixels of the screen the ads are drawn on, for the SDK's tablet test: a large screen gets the
    /// 728×90 banner, a small one 320×50. Asked whenever the test is made, from any thread.
    /// </summary>
    public Func<Vector2> ScreenSize { get; init; } = static () => new Vector2(UiCanvas.Width, UiCanvas.Height);

    /// <summary>Seconds a rewarded video runs before its reward is granted.</summary>
    public double RewardedVideoSeconds { get; init; } = 5.0;

    /// <summary>
    /// Each frame waits (up to a bound) for the handlers it handed to the callback thread, so their effects land
    /// in the same frame on every run: for hosts that step at a fixed frame time, where waiting costs no game
    /// time. Off in a window played by a person, whose frames follow the wall clock: there a frame never waits,
    /// and the handlers run while the next frames are drawn, as a real SDK's do.
    /// </summary>
    public bool LockstepWithFrames { get; init; } = true;

    /// <summary>Seed of the fill, sponsor and price draws.</summary>
    public int Seed { get; init; } = 1;
}
