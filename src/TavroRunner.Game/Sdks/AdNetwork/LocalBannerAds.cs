using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// The banner format of the local network. A created banner loads after the network's latency and then shows
/// itself until hidden. Parameters belong to the ad unit, not to one banner, so they may be set before the
/// banner exists. State lives under the network's lock.
/// </summary>
internal sealed class LocalBannerAds(LocalAdNetwork network) : IBannerAds
{
    private const string AdaptiveParameter = "adaptive_banner";

    private const int TabletWidth = 728;
    private const int TabletHeight = 90;
    private const int PhoneWidth = 320;
    private const int PhoneHeight = 50;

    /// <summary>
    /// The tallest a banner may be on the canvas, however small the window: the scenes keep this strip along the
    /// bottom free of controls, so a banner shrinks to it rather than covering a button.
    /// </summary>
    public const float MaxCanvasHeight = 90;

    private readonly Dictionary<string, UnitSettings> _settings = [];
    private readonly Dictionary<string, LiveBanner> _live = [];
    private long _generation;

    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdError>? LoadFailed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? RevenuePaid;

    public event Action<string, AdInfo>? Expanded;

    public event Action<string, AdInfo>? Collapsed;

    public void Create(string adUnitId, BannerPosition position)
    {
        lock (network.Gate)
        {
            var settings = SettingsFor(adUnitId);
            var banner = new LiveBanner(position, ++_generation);
            _live[adUnitId] = banner;
            var bid = settings.Bid;
            settings.Bid = null;
            network.Schedule(network.Options.LoadSeconds, () =>
            {
                if (!_live.TryGetValue(adUnitId, out var current) || current != banner)
                {
                    return null;
                }

                var creative = network.Serve(AdFormat.Banner, adUnitId, bid, out var error);
                if (creative is null)
                {
                    return () => LoadFailed?.Invoke(adUnitId, error!);
                }

                banner.Creative = creative;
                return () =>
                {
                    Loaded?.Invoke(adUnitId, creative.Info);
                    RevenuePaid?.Invoke(adUnitId, creative.Info);
                };
            });
        }
    }

    public void SetExtraParameter(string adUnitId, string key, string value)
    {
        lock (network.Gate)
        {
            if (key == AdaptiveParameter)
            {
                SettingsFor(adUnitId).Adaptive = !string.Equals(value, "false", StringComparison.OrdinalIgnoreCase);
            }
        }
    }

    public void SetLocalExtraParameter(string adUnitId, string key, object? value)
    {
        lock (network.Gate)
        {
            if (key is IAdMediationSdk.HeaderBiddingResponseKey or IAdMediationSdk.HeaderBiddingErrorKey)
            {
                SettingsFor(adUnitId).Bid = value;
            }
        }
    }

    public void SetBackgroundColor(string adUnitId, Rgba color)
    {
        lock (network.Gate)
        {
            SettingsFor(adUnitId).Background = color;
        }
    }

    public void Show(string adUnitId) => SetHidden(adUnitId, false);

    public void Hide(string adUnitId) => SetHidden(adUnitId, true);

    public void Destroy(string adUnitId)
    {
        lock (network.Gate)
        {
            _live.Remove(adUnitId);
        }
    }

    /// <summary>The player clicked a banner's creative. Main thread.</summary>
    internal void Click(string adUnitId)
    {
        lock (network.Gate)
        {
            if (_live.TryGetValue(adUnitId, out var banner) && banner.Creative is { } creative)
            {
                // There is no landing page on this machine: the click-through opens and closes at once.
                network.Schedule(0, () => () =>
                {
                    Clicked?.Invoke(adUnitId, creative.Info);
                    Expanded?.Invoke(adUnitId, creative.Info);
                    Collapsed?.Invoke(adUnitId, creative.Info);
                });
            }
        }
    }

    /// <summary>
    /// The first loaded banner that is not hidden, laid out on the canvas; under the lock. A banner's size is
    /// in screen pixels, as a phone's is in points, so it keeps its size on screen however large the window:
    /// on the canvas it is that size divided by the canvas's scale on the screen. When the window leaves a bar
    /// along the edge the banner sits on that holds it whole, it goes in the bar, beyond the canvas, and covers
    /// nothing of the game; otherwise it is shrunk to at most <see cref="MaxCanvasHeight"/> over the canvas's edge.
    /// </summary>
    internal BannerView? Visible(Vector2 screenSize, bool isTablet)
    {
        var scale = MathF.Min(screenSize.X / UiCanvas.Width, screenSize.Y / UiCanvas.Height);
        var pixelsPerUnit = float.IsFinite(scale) && scale > 0 ? scale : 1;
        foreach (var (adUnitId, banner) in _live)
        {
            if (banner.Creative is null || banner.Hidden)
            {
                continue;
            }

            var settings = SettingsFor(adUnitId);
            var (screenWidth, screenHeight) = isTablet ? (TabletWidth, TabletHeight) : (PhoneWidth, PhoneHeight);
            var (width, height) = (screenWidth / pixelsPerUnit, screenHeight / pixelsPerUnit);

            // The bar above or below the canvas, in canvas units; none when the window is wider than the canvas.
            var bar = MathF.Max(0, (screenSize.Y / pixelsPerUnit - UiCanvas.Height) / 2);
            var inBar = height <= bar && width <= UiCanvas.Width;
            if (!inBar && height > MaxCanvasHeight)
            {
                (width, height) = (MaxCanvasHeight * screenWidth / screenHeight, MaxCanvasHeight);
            }

            width = settings.Adaptive ? UiCanvas.Width : MathF.Min(UiCanvas.Width, width);
            var top = banner.Position == BannerPosition.TopCenter;
            var y = (top, inBar) switch
            {
                (true, true) => -bar,
                (true, false) => 0,
                (false, true) => UiCanvas.Height + bar - height,
                _ => UiCanvas.Height - height,
            };
            var card = new RectF((UiCanvas.Width - width) / 2, y, width, height);
            return new BannerView(adUnitId, banner.Creative, card, settings.Background, banner.Generation);
        }

        return null;
    }

    private void SetHidden(string adUnitId, bool hidden)
    {
        lock (network.Gate)
        {
            if (_live.TryGetValue(adUnitId, out var banner))
            {
                banner.Hidden = hidden;
            }
        }
    }

    private UnitSettings SettingsFor(string adUnitId)
    {
        if (!_settings.TryGetValue(adUnitId, out var settings))
        {
            settings = new UnitSettings();
            _settings[adUnitId] = settings;
        }

        return settings;
    }

    private sealed class UnitSettings
    {
        public bool Adaptive { get; set; } = true;

        public Rgba Background { get; set; } = Rgba.Transparent;

        public object? Bid { get; set; }
    }

    private sealed class LiveBanner(BannerPosition position, long generation)
    {
        public BannerPosition Position { get; } = position;

        public long Generation { get; } = generation;

        public AdCreative? Creative { get; set; }

        public bool Hidden { get; set; }
    }
}
