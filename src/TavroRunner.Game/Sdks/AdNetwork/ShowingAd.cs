namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>The full-screen ad on screen now. Changed under the network's lock only.</summary>
internal sealed class ShowingAd(LocalFullScreenAds format, string adUnitId, AdCreative creative, double shownAt, long serial)
{
    public LocalFullScreenAds Format { get; } = format;

    public string AdUnitId { get; } = adUnitId;

    public AdCreative Creative { get; } = creative;

    /// <summary>Overlay-clock time at which it appeared.</summary>
    public double ShownAt { get; } = shownAt;

    /// <summary>Counts shows, so the view can tell one show from the next.</summary>
    public long Serial { get; } = serial;

    /// <summary>A rewarded video watched to its end.</summary>
    public bool Earned { get; set; }
}
