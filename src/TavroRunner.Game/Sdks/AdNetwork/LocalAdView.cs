/*
 * Turns the snapshot that the network passes to Apply on each tick into overlay objects. Apply
 * settles the full-screen ad first, then the banner, and last opens the ads' own buttons whose
 * grace time is over. Each side remembers what it last built, so objects are made anew only for
 * another ad, a changed banner or an object that is gone; only a rewarded video has parts updated
 * in between. Buttons call back into the network, whose changed state comes back here with a later
 * snapshot.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Game.Sdks.AdNetwork;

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
    /// <summary>
    /// Every builder gives this name to the object that carries the ad's own button, because the
    /// code that opens the button after the grace time finds it by this name.
    /// </summary>
    public const string ClickName = "adClick";

    /// <summary>The banner layout is drawn for this height and scaled to the banner's.</summary>
    private const float BannerDesignHeight = 90;

    /// <summary>Smallest glyph height in canvas pixels that stays readable.</summary>
    private const float MinFontSize = 11;

    /// <summary>
    /// Seconds an ad is on screen before its own button takes a press: a click or a key meant for the game, made
    /// just as the ad came up, must never count as a click on the ad.
    /// </summary>
    public const double ClickGraceSeconds = 0.5;

    /// <summary>Seconds the sheen of a rewarded video takes to sweep across and back.</summary>
    private const float SheenPeriodSeconds = 3;

    private static readonly Rgba s_dim = new(8, 10, 18, 230);
    private static readonly Vector2 s_cardSize = new(900, 520);
    private static readonly Vector2 s_appOpenSize = new(700, 480);
    /// <summary>
    /// Relative to the rewarded card. The builder and the per-frame update both read these two
    /// rectangles, so the bar's full width and the sheen's travel stay in step with the layout.
    /// </summary>
    private static readonly RectF s_video = new(40, 84, 820, 290);
    private static readonly RectF s_track = new(60, 392, 780, 20);
    private const float SheenWidth = 120;

    private SceneObject? _banner;
    /// <summary>
    /// The view last applied, kept apart from the object built for it: a new snapshot is compared
    /// with this, while the object itself only tells whether it is still alive.
    /// </summary>
    private BannerView? _bannerShown;
    private UiButton? _bannerClick;
    private double _bannerShownAt;
    private SceneObject? _fullScreen;
    private UiButton? _fullScreenClick;
    private double _fullScreenShownAt;
    /// <summary>
    /// The serial of the ad that was built. The network numbers its shows from 1, so -1 matches
    /// none and forces a build.
    /// </summary>
    private long _fullScreenSerial = -1;
    private RewardedParts? _rewarded;

    public void Apply(LocalAdViewState state)
    {
        ApplyFullScreen(state);
        ApplyBanner(state.Banner, state.Now);
        // Runs after both apply steps, which set the button and its start time. In the frame that
        // builds an ad the elapsed time is 0, so its button stays shut.
        OpenWhenSettled(_fullScreenClick, _fullScreenShownAt, state.Now);
        OpenWhenSettled(_bannerClick, _bannerShownAt, state.Now);
    }

    /// <summary>An ad's own button takes presses once the ad has been on screen for <see cref="ClickGraceSeconds"/>.</summary>
    private static void OpenWhenSettled(UiButton? click, double shownAt, double now)
    {
        // A missing button fails the pattern as well. An ad first shown at 12.0 opens its button
        // in the first frame whose time is 12.5 or later.
        if (click is { Interactable: false } && now - shownAt >= ClickGraceSeconds)
        {
            click.Interactable = true;
        }
    }

    private void ApplyBanner(BannerView? banner, double now)
    {
        // An unchanged banner is still rebuilt if its object has died. With no banner wanted and
        // none shown there is nothing to keep alive, so null needs no such check.
        if (banner == _bannerShown && (_banner is { IsAlive: true } || banner is null))
        {
            return;
        }

        _banner?.Remove();
        _banner = banner is { } shown ? BuildBanner(shown) : null;
        _bannerClick = _banner?.FindDescendant(ClickName)?.GetComponent<UiButton>();
        // A rebuilt banner starts its grace time again. This includes its return after a
        // full-screen ad, because the snapshot carries no banner while such an ad is up.
        _bannerShownAt = now;
        _bannerShown = banner;
    }

    private void ApplyFullScreen(LocalAdViewState state)
    {
        var view = state.FullScreen;
        if (view is null)
        {
            // Only the change from an ad to none gets past this check, so frames without an ad do
            // not call Resume.
            if (_fullScreen is not null)
            {
                _fullScreen.Remove();
                _fullScreen = null;
                _fullScreenClick = null;
                _rewarded = null;
                _fullScreenSerial = -1;
                stage.Resume(PauseReason);
            }

            return;
        }

        // Compares the serial and not the whole view, because progress and seconds left change
        // while a video plays and would cause a rebuild each time.
        if (view.Serial != _fullScreenSerial || _fullScreen is not { IsAlive: true })
        {
            _fullScreen?.Remove();
            // Only BuildRewarded sets this. Clearing it first keeps the update below from writing
            // to the parts of a removed video when the next ad has another format.
            _rewarded = null;
            _fullScreenSerial = view.Serial;
            _fullScreen = view.Format switch
            {
                AdFormat.Rewarded => BuildRewarded(view, state.CreativeDebugger),
                AdFormat.AppOpen => BuildAppOpen(view, state.CreativeDebugger),
                _ => BuildInterstitial(view, state.CreativeDebugger),
            };
            _fullScreenClick = _fullScreen.FindDescendant(ClickName)?.GetComponent<UiButton>();
            _fullScreenShownAt = state.Now;
            stage.Pause(PauseReason);
        }

        // Also runs in the frame that built the ad, which fills in the captions BuildRewarded
        // leaves empty.
        _rewarded?.Update(view, state.Now);
    }

    private SceneObject BuildBanner(BannerView view)
    {
        var sponsor = view.Creative.Sponsor;
        // Every measure inside the card is multiplied by this. A card 90 high gives 1; one 50 high
        // gives about 0.56, so the 70-pixel logo becomes about 39.
        var k = view.Card.Height / BannerDesignHeight;
        var w = view.Card.Width;
        // The strip spans the canvas at the card's height and carries its Y, so the card inside it
        // has a Y of 0 and only its own X.
        var strip = SceneUi.Overlay(stage, BannerName, new RectF(0, view.Card.Y, UiCanvas.Width, view.Card.Height), view.Background);
        var card = SceneUi.Fill(stage, strip, "adCard", new RectF(view.Card.X, 0, w, view.Card.Height), sponsor.Background);

        Logo(card, new RectF(10 * k, 10 * k, 70 * k, 70 * k), sponsor, 44 * k);
        var ctaWidth = 130 * k;
        var ctaX = w - ctaWidth - 44 * k;
        // The text gets what lies between the logo and the button. For a card of 728 by 90 the
        // button starts at 728 - 130 - 44 = 554, which leaves 554 - 95 - 10 = 449.
        var textWidth = ctaX - 95 * k - 10 * k;
        SceneUi.Label(stage, card, "adSponsor", new RectF(95 * k, 12 * k, textWidth, 36 * k), sponsor.Name, Font(30 * k), alignment: TextAlignment.Left, colour: sponsor.Ink);
        SceneUi.Label(stage, card, "adTagline", new RectF(95 * k, 50 * k, textWidth, 28 * k), sponsor.Tagline, Font(20 * k), alignment: TextAlignment.Left, colour: Soft(sponsor));
        // Click is not part of IBannerAds, hence the cast; the network's constructor always puts a
        // LocalBannerAds here.
        var banners = (LocalBannerAds)network.Banner;
        var unit = view.AdUnitId;
        AdsOwn(SceneUi.Button(stage, card, ClickName, new RectF(ctaX, 22 * k, ctaWidth, 46 * k), sponsor.CallToAction, () => banners.Click(unit), colour: sponsor.Accent, ink: sponsor.AccentInk, fontSize: Font(22 * k)));
        Badge(card, new RectF(0, 0, 34 * k, 20 * k), sponsor, 16 * k);
        // Not passed through AdsOwn, so the click grace time does not hold the close button back.
        SceneUi.Button(stage, card, CloseName, new RectF(w - 26 * k, 2 * k, 24 * k, 24 * k), "x", () => banners.Hide(unit), colour: Faint(sponsor), ink: sponsor.Ink, fontSize: Font(18 * k));
        return strip;
    }

    private SceneObject BuildInterstitial(FullScreenView view, bool debugger)
    {
        var sponsor = view.Creative.Sponsor;
        var (root, card) = Frame(InterstitialName, sponsor, s_cardSize);
        // CloseShowing only clears the network's state and schedules the hidden event. The objects
        // go, and the world resumes, when the next snapshot arrives without a full-screen ad.
        WayOut(SceneUi.Button(stage, card, CloseName, new RectF(s_cardSize.X - 184, 20, 160, 48), "Close  x", network.CloseShowing, colour: Faint(sponsor), ink: sponsor.Ink, fontSize: 24));
        Logo(card, new RectF(375, 90, 150, 150), sponsor, 110);
        SceneUi.Label(stage, card, "adSponsor", new RectF(0, 262, s_cardSize.X, 72), sponsor.Name, 60, colour: sponsor.Ink);
        SceneUi.Label(stage, card, "adTagline", new RectF(0, 338, s_cardSize.X, 40), sponsor.Tagline, 30, colour: Soft(sponsor));
        AdsOwn(SceneUi.Button(stage, card, ClickName, new RectF(300, 410, 300, 66), sponsor.CallToAction, network.ClickShowing, colour: sponsor.Accent, ink: sponsor.AccentInk, fontSize: 30));
        Debugger(card, view, debugger, new RectF(24, 488, s_cardSize.X - 48, 22));
        return root;
    }

    private SceneObject BuildRewarded(FullScreenView view, bool debugger)
    {
        var sponsor = view.Creative.Sponsor;
        var (root, card) = Frame(RewardedName, sponsor, s_cardSize);
        SceneUi.Label(stage, card, "adKind", new RectF(84, 28, 300, 28), "Rewarded video", 20, alignment: TextAlignment.Left, colour: Soft(sponsor));
        var close = WayOut(SceneUi.Button(stage, card, CloseName, new RectF(s_cardSize.X - 224, 20, 200, 48), "", network.CloseShowing, colour: Faint(sponsor), ink: sponsor.Ink, fontSize: 22));

        // The whole video area is the ad's button. It is put together by hand from an image and a
        // button, so it sets for itself the two properties that AdsOwn sets elsewhere.
        var video = stage.CreateObject(ClickName, card);
        video.AddComponent(new UiImage { Position = s_video.Min, Size = s_video.Size, Color = Rgba.Lerp(sponsor.Background, sponsor.Accent, 0.16f) });
        video.AddComponent(new UiButton { Position = s_video.Min, Size = s_video.Size, Clicked = network.ClickShowing, FocusLast = true, Interactable = false });
        var sheen = SceneUi.Fill(stage, video, "adSheen", new RectF(0, 0, SheenWidth, s_video.Height), sponsor.Accent.WithAlpha(70)).GetRequiredComponent<UiImage>();
        Logo(video, new RectF(60, 70, 150, 150), sponsor, 110);
        SceneUi.Label(stage, video, "adSponsor", new RectF(240, 76, 560, 70), sponsor.Name, 54, alignment: TextAlignment.Left, colour: sponsor.Ink);
        SceneUi.Label(stage, video, "adTagline", new RectF(240, 148, 560, 40), sponsor.Tagline, 28, alignment: TextAlignment.Left, colour: Soft(sponsor));
        SceneUi.Label(stage, video, "adHint", new RectF(240, 198, 560, 30), "Tap to learn more", 20, alignment: TextAlignment.Left, colour: Soft(sponsor));

        var track = SceneUi.Fill(stage, card, "adProgress", s_track, Faint(sponsor));
        // Starts with no width; RewardedParts.Update widens it with the progress.
        var fill = SceneUi.Fill(stage, track, "adProgressFill", new RectF(0, 0, 0, s_track.Height), sponsor.Accent).GetRequiredComponent<UiImage>();
        var status = SceneUi.Label(stage, card, "adStatus", new RectF(60, 418, 780, 34), "", 24, colour: sponsor.Ink);
        var hint = SceneUi.Label(stage, card, "adRewardHint", new RectF(0, 454, s_cardSize.X, 28), "", 20, colour: Soft(sponsor));
        Debugger(card, view, debugger, new RectF(24, 488, s_cardSize.X - 48, 22));
        // Keeps the parts that change during play. The close button's caption is among them, since
        // it tells the player whether leaving now forfeits the reward.
        _rewarded = new RewardedParts(fill, sheen, status, hint, SceneUi.CaptionOf(close));
        return root;
    }

    private SceneObject BuildAppOpen(FullScreenView view, bool debugger)
    {
        var sponsor = view.Creative.Sponsor;
        var (root, card) = Frame(AppOpenName, sponsor, s_appOpenSize);
        var w = s_appOpenSize.X;
        SceneUi.Label(stage, card, "adWelcome", new RectF(0, 40, w, 50), "Welcome!", 40, colour: sponsor.Ink);
        SceneUi.Label(stage, card, "adIntro", new RectF(0, 96, w, 30), "Your run is brought to you by", 22, colour: Soft(sponsor));
        Logo(card, new RectF((w - 120) / 2, 140, 120, 120), sponsor, 84);
        SceneUi.Label(stage, card, "adSponsor", new RectF(0, 272, w, 60), sponsor.Name, 48, colour: sponsor.Ink);
        SceneUi.Label(stage, card, "adTagline", new RectF(0, 332, w, 34), sponsor.Tagline, 24, colour: Soft(sponsor));
        // The colours are the reverse of the interstitial's: here the way into the game has the
        // accent and the ad's button is faint.
        AdsOwn(SceneUi.Button(stage, card, ClickName, new RectF(60, 384, 260, 56), sponsor.CallToAction, network.ClickShowing, colour: Faint(sponsor), ink: sponsor.Ink, fontSize: 24));
        WayOut(SceneUi.Button(stage, card, CloseName, new RectF(380, 384, 260, 56), "Continue to game", network.CloseShowing, colour: sponsor.Accent, ink: sponsor.AccentInk, fontSize: 24));
        Debugger(card, view, debugger, new RectF(24, 450, w - 48, 20));
        return root;
    }

    /// <summary>The dimmed, press-catching backdrop with the sponsor's card centred on it.</summary>
    private (SceneObject Root, SceneObject Card) Frame(string name, AdSponsor sponsor, Vector2 size)
    {
        var root = SceneUi.Overlay(stage, name, new RectF(0, 0, UiCanvas.Width, UiCanvas.Height), s_dim);
        var card = SceneUi.Fill(stage, root, "adCard", SceneUi.Centred(size), sponsor.Background);
        SceneUi.Fill(stage, card, "adStripe", new RectF(0, 0, size.X, 10), sponsor.Accent);
        Badge(card, new RectF(24, 28, 48, 28), sponsor, 20);
        return (root, card);
    }

    /// <summary>
    /// A full-screen ad's close: the focus starts on it, so Enter or Space leaves the ad, and Esc presses it too
    /// (a video closed early earns nothing).
    /// </summary>
    private static SceneObject WayOut(SceneObject close)
    {
        var button = close.GetRequiredComponent<UiButton>();
        button.PressedByBack = true;
        button.FocusOnShow = true;
        return close;
    }

    /// <summary>The advertiser's button: Tab reaches it last, and it takes no press until the ad has settled.</summary>
    private static void AdsOwn(SceneObject click)
    {
        // The button must be named ClickName, or Apply will not find it and it stays shut.
        var button = click.GetRequiredComponent<UiButton>();
        button.FocusLast = true;
        button.Interactable = false;
    }

    private void Logo(SceneObject parent, RectF rect, AdSponsor sponsor, float fontSize)
    {
        var logo = SceneUi.Fill(stage, parent, "adLogo", rect, sponsor.Accent);
        // Takes the first character of the name, so a sponsor's name must not be empty: the range
        // would throw.
        SceneUi.Label(stage, logo, "adLogoLetter", new RectF(0, 0, rect.Width, rect.Height), sponsor.Name[..1], Font(fontSize), colour: sponsor.AccentInk);
    }

    private void Badge(SceneObject parent, RectF rect, AdSponsor sponsor, float fontSize)
    {
        var badge = SceneUi.Fill(stage, parent, "adBadge", rect, sponsor.Accent);
        SceneUi.Label(stage, badge, "adBadgeLabel", new RectF(0, 0, rect.Width, rect.Height), "Ad", Font(fontSize), colour: sponsor.AccentInk);
    }

    private void Debugger(SceneObject card, FullScreenView view, bool shown, RectF rect)
    {
        if (shown)
        {
            SceneUi.Label(stage, card, "adDebugger", rect, $"Creative debugger: {view.AdUnitId} / {view.Creative.Info.CreativeId}", 16, alignment: TextAlignment.Left, colour: Soft(view.Creative.Sponsor));
        }
    }

    /// <summary>
    /// Rounds first, then applies the floor. On a banner 50 high the badge's 16 scales to 8.9,
    /// rounds to 9 and is raised to 11.
    /// </summary>
    private static float Font(float size) => MathF.Max(MinFontSize, MathF.Round(size));

    /// <summary>
    /// Three tenths of the way from ink to background: quieter than the ink, yet still legible as
    /// text.
    /// </summary>
    private static Rgba Soft(AdSponsor sponsor) => Rgba.Lerp(sponsor.Ink, sponsor.Background, 0.3f);

    /// <summary>
    /// Close to the background, for button faces and the empty track, on which the ink still stands
    /// out.
    /// </summary>
    private static Rgba Faint(AdSponsor sponsor) => Rgba.Lerp(sponsor.Ink, sponsor.Background, 0.85f);

    /// <summary>The parts of a rewarded video that change while it plays.</summary>
    private sealed record RewardedParts(UiImage Fill, UiImage Sheen, UiLabel Status, UiLabel Hint, UiLabel Close)
    {
        public void Update(FullScreenView view, double now)
        {
            Fill.Size = new Vector2(s_track.Width * view.Progress, s_track.Height);
            var phase = (float)(now % SheenPeriodSeconds / SheenPeriodSeconds);
            // The cosine eases the sheen out and back without a jump: at phase 0 it is at 0, at
            // 0.25 at 350, at 0.5 at the far end, 820 - 120 = 700, and at 1 back at 0.
            Sheen.Position = new Vector2((s_video.Width - SheenWidth) * (0.5f - 0.5f * MathF.Cos(phase * MathF.Tau)), 0);
            // SecondsLeft is rounded up in the snapshot, so 4.2 seconds left reads as 5. The
            // wording follows Earned, which the network sets, and not the countdown.
            SetText(Status, view.Earned ? "Reward earned!" : $"Reward in {view.SecondsLeft} s");
            SetText(Hint, view.Earned ? "Close the video to carry on" : "Watch to the end to earn your reward");
            SetText(Close, view.Earned ? "Close" : "Skip (no reward)");
        }

        private static void SetText(UiLabel label, string text)
        {
            // Update runs on each tick but the wording changes far less often, so the label is
            // written only when its text differs.
            if (label.Text != text)
            {
                label.Text = text;
            }
        }
    }
}
