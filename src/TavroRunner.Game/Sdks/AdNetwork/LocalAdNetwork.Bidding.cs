/*
 * Answers bid requests from the network's own queue and random source. Both request methods end in
 * RequestBid, which schedules a resolver; a later Tick runs it under the lock and hands the action
 * it returns to the callback thread. Initialize and SetMediationNetwork must come first, in either
 * order, or the request is refused.
 */
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.AdNetwork;

public sealed partial class LocalAdNetwork
{
    void IHeaderBiddingSdk.Initialize(string appKey)
    {
        lock (_gate)
        {
            _bidderInitialized = !string.IsNullOrEmpty(appKey);
            if (!_bidderInitialized)
            {
                _log.Warning("LocalAdNetwork: the bidder was given no app key; every bid will fail.");
            }
        }
    }

    public void SetMediationNetwork(string networkName)
    {
        lock (_gate)
        {
            _bidderNetwork = networkName;
        }
    }

    public void RequestBannerBid(int width, int height, string slotId, Action<BidResponse> onResponse, Action<BidError> onError) =>
        RequestBid(width, height, slotId, onResponse, onError);

    public void RequestVideoBid(int width, int height, string slotId, Action<BidResponse> onResponse, Action<BidError> onError) =>
        RequestBid(width, height, slotId, onResponse, onError);

    private void RequestBid(int width, int height, string slotId, Action<BidResponse> onResponse, Action<BidError> onError)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        ArgumentNullException.ThrowIfNull(onError);
        lock (_gate)
        {
            // Checked when the request is made, so completing the setup afterwards does not rescue
            // a request already refused.
            if (!_bidderInitialized || _bidderNetwork != IHeaderBiddingSdk.MediationNetworkName)
            {
                var refused = new BidError(slotId, -1, "the bidder is not initialised for this mediation network");
                // A refusal also goes through the queue, so onError runs after a coming Tick and
                // not inside the caller's own call.
                Schedule(0, () => () => onError(refused));
                return;
            }

            Schedule(Options.BidSeconds, () =>
            {
                // Drawn when the answer falls due, so draws follow due order, not request order.
                if (!Draw(Options.BidFillRate))
                {
                    var noBid = new BidError(slotId, 204, "no bid");
                    return () => onError(noBid);
                }

                var response = new BidResponse(slotId, width, height, _random.Range(MinPriceCpmUsd, MaxPriceCpmUsd), PickSponsor().Name);
                return () => onResponse(response);
            });
        }
    }
}
