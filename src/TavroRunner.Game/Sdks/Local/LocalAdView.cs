/*
 * Turns each LocalAdViewState into overlay panels, labels and buttons on the stage. Apply is the
 * way in: it settles the full-screen ad and then the banner, comparing each with what was last
 * built and calling a builder only on a difference. Button presses go to the network, and the view
 * follows when a later state reaches Apply. The fields pair each root object with the view or
 * serial it was built from, so they have to change together. A rewarded video is also updated in
 * place on every Apply, through the parts its builder stores.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Sdks.Local;

/// <summary>
/// Draws what the local network shows as overlay objects, rebuilding them only when what is shown changes.
/// While a full-screen ad is up the banner steps aside and the world is paused. Main thread only.
/// </summary>
internal sealed class LocalAdView(Stage stage, LocalAdNetwork network)
{
    public const string PauseReason = "ad";
    public const string BannerName = "adBanner";
    public const string InterstitialName = "adInterstitial";
    public const string RewardedName = "adRewarded";
    public const string AppOpenName = "adAppOpen";
    public const string CloseName = "adClose";
    public const string ClickName = "adClick";

    /// <summary>The banner layout is drawn for this height and scaled to the banner's.</summary>
    private const float BannerDesignHeight = 90;

    /// <summary>Smallest glyph height in canvas pixels that stays readable.</summary>
    private const float MinFontSize = 11;

    /// <summary>Seconds the sheen of a rewarded video takes to sweep across and back.</summary>
    private const float SheenPeriodSeconds = 3;

    private static readonly Rgba s_dim = new(8, 10, 18, 230);
    private static readonly Vector2 s_cardSize = new(900, 520);
    private static readonly Vector2 s_appOpenSize = new(700, 480);
    /// <summary>
    /// Both rectangles are in card coordinates and centred on the 900 wide card (40 + 820 + 40 and
    /// 60 + 780 + 60). The video ends at y 374, 18 above the track.
    /// </summary>
    private static readonly RectF s_video = new(40, 84, 820, 290);
    private static readonly RectF s_track = new(60, 392, 780, 20);
    private const float SheenWidth = 120;

    private SceneObject? _banner;
    private BannerView? _bannerShown;
    private SceneObject? _fullScreen;
    private long _fullScreenSerial = -1;
    /// <summary>
    /// Set only by BuildRewarded and null for the other formats, which is how ApplyFullScreen knows
    /// whether anything needs updating.
    /// </summary>
    private RewardedParts? _rewarded;

    public void Apply(LocalAdViewState state)
    {
        // Neither call looks at the other's part of the state, so the banner is taken down during
        // a full-screen ad only if state.Banner is null.
        ApplyFullScreen(state);
        ApplyBanner(state.Banner);
    }

    private void ApplyBanner(BannerView? banner)
    {
        // An equal view is not enough: if something else removed the banner's object, the IsAlive
        // test fails and the banner is built again. With no banner wanted and none recorded there
        // is nothing to keep alive.
        if (banner == _bannerShown && (_banner is { IsAlive: true } || banner is null))
        {
            return;
        }

        _banner?.Remove();
        _banner = banner is { } shown ? BuildBanner(shown) : null;
        _bannerShown = banner;
    }

    private void ApplyFullScreen(LocalAdViewState state)
    {
        var view = state.FullScreen;
        if (view is null)
        {
            // Resume runs only on the step from an ad to none; later states without an ad skip it
            // because the field is already null.
            if (_fullScreen is not null)
            {
                _fullScreen.Remove();
                _fullScreen = null;
                _rewarded = null;
                _fullScreenSerial = -1;
                stage.Resume(PauseReason);
            }

            return;
        }

        // The serial tells two ads of the same format apart, so a second interstitial replaces the
        // first. A root removed elsewhere is rebuilt under the same serial.
        if (view.Serial != _fullScreenSerial || _fullScreen is not { IsAlive: true })
        {
            _fullScreen?.Remove();
            // Must come before the switch, since BuildRewarded fills this field. Left uncleared,
            // an interstitial that follows a rewarded video would keep updating labels already
            // removed.
            _rewarded = null;
            _fullScreenSerial = view.Serial;
            _fullScreen = view.Format switch
            {
                AdFormat.Rewarded => BuildRewarded(view, state.CreativeDebugger),
                AdFormat.AppOpen => BuildAppOpen(view, state.CreativeDebugger),
                _ => BuildInterstitial(view, state.CreativeDebugger),
            };
            // Runs after every build, so when one ad replaces another Pause is called again with
            // the same reason and no Resume between; the two calls do not pair one to one.
            stage.Pause(PauseReason);
        }

        // Also runs straight after a build, which gives the status, hint and close labels their
        // first text.
        _rewarded?.Update(view, state.Now);
    }

    private SceneObject BuildBanner(BannerView view)
    {
        var sponsor = view.Creative.Sponsor;
        // Scales every measure of the layout: a card 45 high gives k = 0.5, and the 70 wide logo
        // becomes 35.
        var k = view.Card.Height / BannerDesignHeight;
        var w = view.Card.Width;
        var strip = OverlayKit.Panel(stage, BannerName, null, new RectF(0, view.Card.Y, UiCanvas.Width, view.Card.Height), view.Background, blocksPointer: true);
        var card = OverlayKit.Panel(stage, "adCard", strip, new RectF(view.Card.X, 0, w, view.Card.Height), sponsor.Background);

        Logo(card, new RectF(10 * k, 10 * k, 70 * k, 70 * k), sponsor, 44 * k);
        var ctaWidth = 130 * k;
        // Keeps 44 * k free at the right for the close button, and the text gets what remains. A
        // 728 by 90 card gives ctaX 554 and textWidth 449; a 320 by 50 card gives about 223 and
        // 165.
        var ctaX = w - ctaWidth - 44 * k;
        var textWidth = ctaX - 95 * k - 10 * k;
        OverlayKit.Text(stage, "adSponsor", card, new RectF(95 * k, 12 * k, textWidth, 36 * k), sponsor.Name, Font(30 * k), sponsor.Ink, TextAlignment.Left);
        OverlayKit.Text(stage, "adTagline", card, new RectF(95 * k, 50 * k, textWidth, 28 * k), sponsor.Tagline, Font(20 * k), Soft(sponsor), TextAlignment.Left);
        // The network's Banner has to be a LocalBannerAds, or the cast throws while the banner is
        // being built.
        var banners = (LocalBannerAds)network.Banner;
        // Both handlers capture this id, so they act on the ad unit the strip was built for.
        var unit = view.AdUnitId;
        OverlayKit.Button(stage, ClickName, card, new RectF(ctaX, 22 * k, ctaWidth, 46 * k), sponsor.Accent, sponsor.CallToAction, Font(22 * k), sponsor.AccentInk, () => banners.Click(unit));
        Badge(card, new RectF(0, 0, 34 * k, 20 * k), sponsor, 16 * k);
        OverlayKit.Button(stage, CloseName, card, new RectF(w - 26 * k, 2 * k, 24 * k, 24 * k), Faint(sponsor), "x", Font(18 * k), sponsor.Ink, () => banners.Hide(unit));
        return strip;
    }

    private SceneObject BuildInterstitial(FullScreenView view, bool debugger)
    {
        var sponsor = view.Creative.Sponsor;
        var (root, card) = Frame(InterstitialName, sponsor, s_cardSize);
        OverlayKit.Button(stage, CloseName, card, new RectF(s_cardSize.X - 184, 20, 160, 48), Faint(sponsor), "Close  x", 24, sponsor.Ink, network.CloseShowing);
        Logo(card, new RectF(375, 90, 150, 150), sponsor, 110);
        OverlayKit.Text(stage, "adSponsor", card, new RectF(0, 262, s_cardSize.X, 72), sponsor.Name, 60, sponsor.Ink);
        OverlayKit.Text(stage, "adTagline", card, new RectF(0, 338, s_cardSize.X, 40), sponsor.Tagline, 30, Soft(sponsor));
        OverlayKit.Button(stage, ClickName, card, new RectF(300, 410, 300, 66), sponsor.Accent, sponsor.CallToAction, 30, sponsor.AccentInk, network.ClickShowing);
        Debugger(card, view, debugger, new RectF(24, 488, s_cardSize.X - 48, 22));
        return root;
    }

    /// <summary>
    /// Besides returning the root, stores the changing parts in _rewarded; labels created with
    /// empty text here are filled by RewardedParts.Update in the same Apply.
    /// </summary>
    private SceneObject BuildRewarded(FullScreenView view, bool debugger)
    {
        var sponsor = view.Creative.Sponsor;
        var (root, card) = Frame(RewardedName, sponsor, s_cardSize);
        OverlayKit.Text(stage, "adKind", card, new RectF(84, 28, 300, 28), "Rewarded video", 20, Soft(sponsor), TextAlignment.Left);
        var close = OverlayKit.Button(stage, CloseName, card, new RectF(s_cardSize.X - 224, 20, 200, 48), Faint(sponsor), "", 22, sponsor.Ink, network.CloseShowing);

        var video = stage.CreateObject(ClickName, card);
        // The image and the button share one rectangle on one object, so the whole video area
        // takes the click, not just a call-to-action button.
        video.AddComponent(new UiImage { Position = s_video.Min, Size = s_video.Size, Color = OverlayKit.Mix(sponsor.Background, sponsor.Accent, 0.16f) });
        video.AddComponent(new UiButton { Position = s_video.Min, Size = s_video.Size, Clicked = network.ClickShowing });
        var sheen = OverlayKit.Panel(stage, "adSheen", video, new RectF(0, 0, SheenWidth, s_video.Height), sponsor.Accent.WithAlpha(70)).GetRequiredComponent<UiImage>();
        Logo(video, new RectF(60, 70, 150, 150), sponsor, 110);
        OverlayKit.Text(stage, "adSponsor", video, new RectF(240, 76, 560, 70), sponsor.Name, 54, sponsor.Ink, TextAlignment.Left);
        OverlayKit.Text(stage, "adTagline", video, new RectF(240, 148, 560, 40), sponsor.Tagline, 28, Soft(sponsor), TextAlignment.Left);
        OverlayKit.Text(stage, "adHint", video, new RectF(240, 198, 560, 30), "Tap to learn more", 20, Soft(sponsor), TextAlignment.Left);

        var track = OverlayKit.Panel(stage, "adProgress", card, s_track, Faint(sponsor));
        var fill = OverlayKit.Panel(stage, "adProgressFill", track, new RectF(0, 0, 0, s_track.Height), sponsor.Accent).GetRequiredComponent<UiImage>();
        var status = OverlayKit.Text(stage, "adStatus", card, new RectF(60, 418, 780, 34), "", 24, sponsor.Ink);
        var hint = OverlayKit.Text(stage, "adRewardHint", card, new RectF(0, 454, s_cardSize.X, 28), "", 20, Soft(sponsor));
        Debugger(card, view, debugger, new RectF(24, 488, s_cardSize.X - 48, 22));
        _rewarded = new RewardedParts(fill, sheen, status, hint, close);
        return root;
    }

    /// <summary>
    /// The accent colour goes to the button that closes the ad, and the sponsor's link gets the
    /// faint face, the reverse of the interstitial. The two buttons span 60 to 320 and 380 to 640
    /// on the 700 wide card.
    /// </summary>
    private SceneObject BuildAppOpen(FullScreenView view, bool debugger)
    {
        var sponsor = view.Creative.Sponsor;
        var (root, card) = Frame(AppOpenName, sponsor, s_appOpenSize);
        var w = s_appOpenSize.X;
        OverlayKit.Text(stage, "adWelcome", card, new RectF(0, 40, w, 50), "Welcome!", 40, sponsor.Ink);
        OverlayKit.Text(stage, "adIntro", card, new RectF(0, 96, w, 30), "Your run is brought to you by", 22, Soft(sponsor));
        Logo(card, new RectF((w - 120) / 2, 140, 120, 120), sponsor, 84);
        OverlayKit.Text(stage, "adSponsor", card, new RectF(0, 272, w, 60), sponsor.Name, 48, sponsor.Ink);
        OverlayKit.Text(stage, "adTagline", card, new RectF(0, 332, w, 34), sponsor.Tagline, 24, Soft(sponsor));
        OverlayKit.Button(stage, ClickName, card, new RectF(60, 384, 260, 56), Faint(sponsor), sponsor.CallToAction, 24, sponsor.Ink, network.ClickShowing);
        OverlayKit.Button(stage, CloseName, card, new RectF(380, 384, 260, 56), sponsor.Accent, "Continue to game", 24, sponsor.AccentInk, network.CloseShowing);
        Debugger(card, view, debugger, new RectF(24, 450, w - 48, 20));
        return root;
    }

    /// <summary>The dimmed, press-catching backdrop with the sponsor's card centred on it.</summary>
    private (SceneObject Root, SceneObject Card) Frame(string name, AdSponsor sponsor, Vector2 size)
    {
        var root = OverlayKit.Panel(stage, name, null, new RectF(0, 0, UiCanvas.Width, UiCanvas.Height), s_dim, blocksPointer: true);
        var card = OverlayKit.Panel(stage, "adCard", root, OverlayKit.Centred(size), sponsor.Background);
        OverlayKit.Panel(stage, "adStripe", card, new RectF(0, 0, size.X, 10), sponsor.Accent);
        Badge(card, new RectF(24, 28, 48, 28), sponsor, 20);
        return (root, card);
    }

    /// <summary>
    /// The letter is the first character of the sponsor's name, so the name must not be empty: the
    /// slice would throw.
    /// </summary>
    private void Logo(SceneObject parent, RectF rect, AdSponsor sponsor, float fontSize)
    {
        var logo = OverlayKit.Panel(stage, "adLogo", parent, rect, sponsor.Accent);
        OverlayKit.Text(stage, "adLogoLetter", logo, new RectF(0, 0, rect.Width, rect.Height), sponsor.Name[..1], Font(fontSize), sponsor.AccentInk);
    }

    private void Badge(SceneObject parent, RectF rect, AdSponsor sponsor, float fontSize)
    {
        var badge = OverlayKit.Panel(stage, "adBadge", parent, rect, sponsor.Accent);
        OverlayKit.Text(stage, "adBadgeLabel", badge, new RectF(0, 0, rect.Width, rect.Height), "Ad", Font(fontSize), sponsor.AccentInk);
    }

    /// <summary>
    /// The flag is read only while a card is built, so switching it during an ad shows from the
    /// next build on.
    /// </summary>
    private void Debugger(SceneObject card, FullScreenView view, bool shown, RectF rect)
    {
        if (shown)
        {
            OverlayKit.Text(stage, "adDebugger", card, rect, $"Creative debugger: {view.AdUnitId} / {view.Creative.Info.CreativeId}", 16, Soft(view.Creative.Sponsor), TextAlignment.Left);
        }
    }

    /// <summary>
    /// Rounds to whole pixels, then applies the minimum: the badge's 16 on a 50 high banner scales
    /// to 8.9, rounds to 9 and is raised to 11.
    /// </summary>
    private static float Font(float size) => MathF.Max(MinFontSize, MathF.Round(size));

    private static Rgba Soft(AdSponsor sponsor) => OverlayKit.Mix(sponsor.Ink, sponsor.Background, 0.3f);

    /// <summary>
    /// Used for button faces and the progress track; text on those faces is drawn in the sponsor's
    /// Ink.
    /// </summary>
    private static Rgba Faint(AdSponsor sponsor) => OverlayKit.Mix(sponsor.Ink, sponsor.Background, 0.85f);

    /// <summary>The parts of a rewarded video that change while it plays.</summary>
    private sealed record RewardedParts(UiImage Fill, UiImage Sheen, UiLabel Status, UiLabel Hint, UiLabel Close)
    {
        public void Update(FullScreenView view, double now)
        {
            // Progress is a share from 0 to 1: 0.5 makes the fill 390 of the track's 780 wide.
            Fill.Size = new Vector2(s_track.Width * view.Progress, s_track.Height);
            // The remainder is taken in double before the cast to float, so the phase stays smooth
            // as the clock grows. The cosine eases the sheen out and back: now = 3.75 gives phase
            // 0.25 and x = 350, now = 4.5 gives 0.5 and x = 700, the right end.
            var phase = (float)(now % SheenPeriodSeconds / SheenPeriodSeconds);
            Sheen.Position = new Vector2((s_video.Width - SheenWidth) * (0.5f - 0.5f * MathF.Cos(phase * MathF.Tau)), 0);
            SetText(Status, view.Earned ? "Reward earned!" : $"Reward in {view.SecondsLeft} s");
            SetText(Hint, view.Earned ? "Close the video to carry on" : "Watch to the end to earn your reward");
            SetText(Close, view.Earned ? "Close" : "Skip (no reward)");
        }

        private static void SetText(UiLabel label, string text)
        {
            // Update runs on every Apply while the countdown changes once a second at most in its
            // text, so equal text is not assigned again.
            if (label.Text != text)
            {
                label.Text = text;
            }
        }
    }
}
