namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// The header-bidding SDK: asks for a bid before a mediation load. Exactly one of the two handlers of a
/// request runs, on any thread; its answer is attached to the load unread.
/// </summary>
public interface IHeaderBiddingSdk
{
    /// <summary>The network name under which bids are made for <see cref="IAdMediationSdk"/>.</summary>
    const string MediationNetworkName = "tavro-local-mediation";

    void Initialize(string appKey);

    void SetMediationNetwork(string networkName);

    void RequestBannerBid(int width, int height, string slotId, Action<BidResponse> onResponse, Action<BidError> onError);

    void RequestVideoBid(int width, int height, string slotId, Action<BidResponse> onResponse, Action<BidError> onError);
}
