
/*
 * Runs the load, show and event cycle of one full-screen ad format, keeping a small record for
 * each ad unit. Load schedules a step that asks the network for a creative and stores it as ready;
 * Show takes that creative, hands it to the network as the ad on screen and schedules the
 * displayed and revenue events. Scheduled steps come in two layers: the outer function updates
 * state, and the action it returns raises the events. The hidden, clicked and reward events are
 * only built here, as actions for the caller to run.
 */
namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// One full-screen format of the local network. Each ad unit loads one ad at a time; a show uses the loaded
/// ad up, so the next show needs a new load. State lives under the network's lock.
/// </summary>
internal sealed class LocalFullScreenAds(LocalAdNetwork network, AdFormat format) : FullScreenAdEvents
{
    private const string RewardLabel = "coins";
    private const int RewardAmount = 1;

    /// <summary>
    /// Entries are made on first use and never removed, so a bid attached before the first load is
    /// kept for it.
    /// </summary>
    private readonly Dictionary<string, Unit> _units = [];


    public AdFormat Format { get; } = format;

    public override void Load(string adUnitId)
    {
        lock (network.Gate)
        {
            var unit = UnitFor(adUnitId);
            // A repeated call during a load raises no event of its own and leaves a newly attached
            // bid for the load after.
            if (unit.IsLoading)
            {
                return;
            }

            unit.IsLoading = true;
            // Taken and cleared now, not when the step runs, so one bid answer serves one load.
            var bid = unit.Bid;
            unit.Bid = null;
            network.Schedule(network.Options.LoadSeconds, () =>
            {
                unit.IsLoading = false;
                var creative = network.Serve(Format, adUnitId, bid, out var error);
                // A failed load keeps an ad that was already waiting; a successful one replaces
                // it.
                unit.Ready = creative ?? unit.Ready;
                return creative is not null
                    ? () => RaiseLoaded(adUnitId, creative.Info)
                    : () => RaiseLoadFailed(adUnitId, error!);
            });
        }
    }

    public override bool IsReady(string adUnitId)
    {
        lock (network.Gate)
        {
            return _units.TryGetValue(adUnitId, out var unit) && unit.Ready is not null;
        }
    }

    public override void Show(string adUnitId, string? placement, string? customData)
    {
        lock (network.Gate)
        {
            var unit = UnitFor(adUnitId);
            if (unit.Ready is not { } creative)
            {
                FailDisplay(adUnitId, new AdError(-24, "no ad is ready"), EmptyInfo(adUnitId));
                return;
            }

            // Checked before the ad is used up, so a show refused here leaves it ready for another
            // try.
            if (network.IsShowingFullScreen)
            {
                FailDisplay(adUnitId, new AdError(-23, "another ad is on screen"), creative.Info);
                return;
            }

            // Cleared before the failure draw, so a creative that fails to render is spent too and
            // the unit needs a new load.
            unit.Ready = null;
            if (network.DrawDisplayFailure())
            {
                FailDisplay(adUnitId, new AdError(-5, "the creative could not be rendered"), creative.Info);
                return;
            }

            network.BeginShowing(this, adUnitId, creative);
            network.Schedule(0, () => () =>
            {
                RaiseDisplayed(adUnitId, creative.Info);
                RaiseRevenuePaid(adUnitId, creative.Info);
            });
        }
    }

    public override void SetLocalExtraParameter(string adUnitId, string key, object? value)
    {
        lock (network.Gate)
        {
            // The next load carries the bid answer to the auction; any other parameter is not ours to read.
            if (key is IAdMediationSdk.HeaderBiddingResponseKey or IAdMediationSdk.HeaderBiddingErrorKey)
            {
                UnitFor(adUnitId).Bid = value;
            }
        }
    }

    internal Action HiddenDelivery(ShowingAd showing) => () => RaiseHidden(showing.AdUnitId, showing.Creative.Info);

    internal Action ClickedDelivery(ShowingAd showing) => () => RaiseClicked(showing.AdUnitId, showing.Creative.Info);

    internal Action RewardDelivery(ShowingAd showing)
    {
        var reward = new AdReward(RewardLabel, RewardAmount);
        return () => RaiseReceivedReward(showing.AdUnitId, reward, showing.Creative.Info);
    }

    /// <summary>
    /// The failure goes through the schedule like the success events, so Show does not raise it
    /// directly while holding the lock.
    /// </summary>
    private void FailDisplay(string adUnitId, AdError error, AdInfo info) =>
        network.Schedule(0, () => () => RaiseDisplayFailed(adUnitId, error, info));

    private static AdInfo EmptyInfo(string adUnitId) => new(adUnitId, LocalAdNetwork.NetworkName, "", 0, null);

    private Unit UnitFor(string adUnitId)
    {
        if (!_units.TryGetValue(adUnitId, out var unit))
        {
            unit = new Unit();
            _units[adUnitId] = unit;
        }

        return unit;
    }

    private sealed class Unit
    {
        public bool IsLoading { get; set; }

        public AdCreative? Ready { get; set; }

        /// <summary>The bid answer attached for the next load.</summary>
        public object? Bid { get; set; }
    }
}
