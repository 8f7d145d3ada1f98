namespace TavroRunner.Game.Sdks.Local;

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

    /// <summary>The SDK's tablet test: a large window gets the 728×90 banner, a small one 320×50.</summary>
    public bool IsTablet { get; init; } = true;

    /// <summary>Seconds a rewarded video runs before its reward is granted.</summary>
    public double RewardedVideoSeconds { get; init; } = 5.0;

    /// <summary>Seed of the fill, sponsor and price draws.</summary>
    public int Seed { get; init; } = 1;
}
