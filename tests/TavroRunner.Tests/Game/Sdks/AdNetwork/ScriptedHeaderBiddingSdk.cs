using System.Collections.Concurrent;
using TavroRunner.Game.Sdks.AdNetwork;

namespace TavroRunner.Tests.Game.Sdks.AdNetwork;

/// <summary>
/// The header-bidding SDK, scripted: requests are logged as "bid.banner WxH SLOT" or "bid.video WxH SLOT" and
/// wait until the test answers them, oldest first, on its own thread.
/// </summary>
internal sealed class ScriptedHeaderBiddingSdk(SdkCallLog calls) : IHeaderBiddingSdk
{
    private readonly ConcurrentQueue<(string Slot, Action<BidResponse> OnResponse, Action<BidError> OnError)> _pending = new();

    public int Pending => _pending.Count;

    public void Initialize(string appKey) => calls.Add($"bid.init {appKey}");

    public void SetMediationNetwork(string networkName) => calls.Add($"bid.network {networkName}");

    public void RequestBannerBid(int width, int height, string slotId, Action<BidResponse> onResponse, Action<BidError> onError)
    {
        calls.Add($"bid.banner {width}x{height} {slotId}");
        _pending.Enqueue((slotId, onResponse, onError));
    }

    public void RequestVideoBid(int width, int height, string slotId, Action<BidResponse> onResponse, Action<BidError> onError)
    {
        calls.Add($"bid.video {width}x{height} {slotId}");
        _pending.Enqueue((slotId, onResponse, onError));
    }

    /// <summary>Answers the oldest request with a winning bid and returns the answer handed over.</summary>
    public BidResponse Respond()
    {
        var (slot, onResponse, _) = Next();
        var response = new BidResponse(slot, 320, 480, 2.5, "Nimbus Bikes");
        onResponse(response);
        return response;
    }

    /// <summary>Answers the oldest request with an error and returns the error handed over.</summary>
    public BidError Fail()
    {
        var (slot, _, onError) = Next();
        var error = new BidError(slot, 204, "no bid");
        onError(error);
        return error;
    }

    private (string Slot, Action<BidResponse> OnResponse, Action<BidError> OnError) Next() =>
        _pending.TryDequeue(out var request) ? request : throw new InvalidOperationException("No bid request is waiting.");
}
