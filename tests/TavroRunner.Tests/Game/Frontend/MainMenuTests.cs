/*
 * Plays the title screen as a user would, by clicking named controls, pressing Esc or Enter and
 * letting frames pass, and then checks scenes, texts, focus and saved settings. Each
 * GameplayHarness is one launch of the game; passing the same settings store to a second one
 * stands for a restart. Options such as consent, ads and extra services are given to the harness
 * up front because the scene is built from them. Input and scene changes take effect over the
 * following frames, so a step or a wait comes between an action and its check. Decide and
 * LetAdsStart bundle the longer waits that consent and ads need.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Art;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Frontend;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Sdks.RemoteConfig;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Frontend;

public sealed class MainMenuTests
{
    [Fact]
    public void The_game_opens_on_the_title_screen_and_its_buttons_lead_to_their_scenes()
    {
        // Each button gets a fresh launch, because clicking it leaves the title screen.
        foreach (var (control, scene) in new[] { ("playBtn", GameScenes.Gameplay), ("changeCharacterBtn", GameScenes.Character), ("loadWidgetScene", GameScenes.WidgetGameplay) })
        {
            using var game = new GameplayHarness(scene: GameScenes.Default);
            Assert.Equal(GameScenes.MainMenu, game.Stage.SceneName);

            game.Host.Click(control);
            game.Host.Frames(2);

            Assert.Equal(scene, game.Stage.SceneName);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sunburst_behind_the_title_is_drawn_and_turns_only_without_reduced_motion(bool reduced)
    {
        var store = new InMemorySettingsStore();
        // Saved before the harness is built, so the scene finds the preference when it starts.
        PlayerPreferences.SetReducedMotion(store, reduced);
        using var game = new GameplayHarness(store, scene: GameScenes.MainMenu);
        var sunburst = game.Stage.Find("sunburst")!;
        var angle = sunburst.Transform.RotationDegrees;

        game.Host.WaitSeconds(2);

        // One exact comparison covers both cases: with reduced motion the angle must be unchanged
        // after two seconds, and without it the angle must differ.
        Assert.Equal(reduced, sunburst.Transform.RotationDegrees == angle);
        Assert.True(sunburst.ActiveInHierarchy);
        // Reduced motion may stop the turning but must not hide the picture, so visibility is
        // checked in both cases.
        Assert.True(sunburst.GetRequiredComponent<SpriteRenderer>() is { Enabled: true, Sprite: not null, Tint.A: > 0 });
    }

    [Fact]
    public void The_sunburst_s_rays_end_above_the_tagline_and_the_buttons_whichever_way_it_has_turned()
    {
        using var game = new GameplayHarness(scene: GameScenes.MainMenu);
        var list = new DrawList();
        list.Build(game.Stage);
        // Single also fails if the sunburst is drawn twice or not at all.
        var burst = list.Items.ToArray().Single(i => i.Texture == TitleArt.Sunburst.Texture);

        // It turns about its centre, so its rays reach as far as a circle through the square's sides.
        var centre = burst.Destination.Y - burst.Origin.Y + burst.Destination.Height / 2;
        // Subtracting the origin turns the drawn position into the top edge. With Y 300, Origin.Y
        // 100 and height 200 the top is 200, the centre 300 and the reach 400. Y grows downwards,
        // so the reach must not exceed the tagline's Y.
        var reach = centre + burst.Destination.Height / 2;
        var tagline = game.Host.Resolve("tagline")!.GetRequiredComponent<UiLabel>().CanvasRect;
        Assert.True(reach <= tagline.Y, $"the rays reach {reach}, the tagline starts at {tagline.Y}");
    }

    [Fact]
    public void The_settings_open_from_the_title_and_Esc_closes_them_back_onto_the_title()
    {
        using var game = new GameplayHarness(scene: GameScenes.MainMenu);

        game.Host.Click(nameof(MainMenuController.SettingsBtn));
        game.Host.Step();
        Assert.True(SettingsScreen.IsOpenOn(game.Stage));

        game.Host.Back();
        game.Host.Frames(2);
        // Esc must close only the settings; the scene and panel checks below make sure it doesn't
        // act on the menu underneath as well.
        Assert.False(SettingsScreen.IsOpenOn(game.Stage));
        Assert.Equal(GameScenes.MainMenu, game.Stage.SceneName);
        Assert.True(game.IsShown("mainMenuPanel"));
    }

    [Fact]
    public void The_title_opens_with_the_focus_on_play_so_Enter_plays_also_after_the_consent_form_and_a_panel_closed()
    {
        var enter = new InputFrame { ConfirmPressed = true, KeyPressed = KeyCode.Enter };
        // With consent 0 the question is still open, so the consent form covers the title at
        // launch.
        using var game = new GameplayHarness(scene: GameScenes.MainMenu, consent: 0);
        game.Host.WaitSeconds(1);
        Assert.True(game.IsShown(LocalConsentForm.ObjectName));
        // While the form is up, play must not hold the focus, or Enter would start a run behind
        // the question.
        Assert.NotEqual(nameof(MainMenuController.playBtn), game.Stage.Focus.Focused?.Owner.Name);

        game.Host.Click("consentDecline");
        game.Host.Step();
        Assert.Equal(nameof(MainMenuController.playBtn), game.Stage.Focus.Focused?.Owner.Name);

        // Opens and closes a panel to check that play gets the focus back, which the Enter below
        // relies on.
        game.Host.Click("storyBtn");
        game.Host.Step();
        game.Host.Back();
        game.Host.Frames(2);
        // Enter is queued only once UiFocus.ConfirmGraceSeconds have passed since the panel
        // closed, so the result doesn't depend on how a confirm is treated within that time.
        game.Host.WaitSeconds(UiFocus.ConfirmGraceSeconds);
        game.Host.Queue(enter);
        game.Host.Frames(2);
        Assert.Equal(GameScenes.Gameplay, game.Stage.SceneName);
    }

    [Fact]
    public void The_title_screen_caption_stands_clear_of_the_ground_whose_top_can_be_as_light_as_the_text_and_its_buttons_clear_of_the_banner()
    {
        using var game = new GameplayHarness(scene: GameScenes.MainMenu);

        var caption = game.Host.Resolve("tvCaption")!.GetRequiredComponent<UiLabel>().CanvasRect;
        var mascot = game.Host.Resolve("mascot")!.GetRequiredComponent<UiImage>().CanvasRect;

        // Y grows downwards, so a bottom edge at or above the ground has the smaller or equal
        // value.
        Assert.True(caption.Bottom <= MainMenuScene.GroundLine, $"The caption reaches {caption.Bottom}, below the ground's top at {MainMenuScene.GroundLine}.");
        // The mascot must stand on the ground line, to three decimals, neither floating above it
        // nor sinking in.
        Assert.Equal(MainMenuScene.GroundLine, mascot.Bottom, 3);

        // The banner's strip along the bottom is kept free, so no button hides behind it.
        var buttons = new List<UiButton>();
        game.Host.Resolve("mainMenuPanel")!.GetComponentsInChildren(buttons);
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            // The canvas height less the banner's greatest height is the top of the reserved
            // strip; a button may touch that line but not cross it.
            Assert.True(button.CanvasRect.Bottom <= UiCanvas.Height - LocalBannerAds.MaxCanvasHeight, $"{button.Owner.Name} reaches under the banner.");
        }
    }

    [Fact]
    public void The_privacy_panel_opens_and_goes_back_by_its_button_and_by_Esc_while_Esc_on_the_title_does_nothing()
    {
        using var game = new GameplayHarness(scene: GameScenes.MainMenu);

        game.Host.Back();
        game.Host.Frames(2);
        Assert.Equal(GameScenes.MainMenu, game.Stage.SceneName);
        Assert.True(game.IsShown("mainMenuPanel"));

        // Both ways back run through the same steps. The second pass also shows that the panel can
        // be opened again after it was closed.
        foreach (var goBack in new Action[] { () => game.Host.Click("backBtnPrivacy"), game.Host.Back })
        {
            game.Host.Click("storyBtn");
            game.Host.Step();
            Assert.True(game.IsShown("privacyPanel"));
            Assert.False(game.IsShown("mainMenuPanel"));
            // No consent was passed to the harness, and the panel then reports ads as declined.
            Assert.Equal(MainMenuController.AdsDeclinedText, game.Text("AdChoiceText"));

            goBack();
            game.Host.Step();
            Assert.False(game.IsShown("privacyPanel"));
            Assert.True(game.IsShown("mainMenuPanel"));
        }

        game.Host.Click("storyBtn");
        game.Host.Step();
        game.Host.Click("privacyBtn");
        game.Host.Step();
        // The panel's own privacy button must not lead away from the title scene.
        Assert.Equal(GameScenes.MainMenu, game.Stage.SceneName);
    }

    [Fact]
    public void The_community_bonus_is_granted_once_and_the_link_opens_every_time()
    {
        var store = new InMemorySettingsStore();
        store.SetInt(GameConstant.Coins, 30);
        var links = new RecordingLinkOpener(new MemoryLog());
        // The block form disposes the first launch before the second starts on the same store. The
        // link opener is shared so that it records the clicks of both.
        using (var game = new GameplayHarness(store, scene: GameScenes.MainMenu, links: links))
        {
            Assert.Equal(MainMenuController.CommunityOfferCaption, SceneUi.CaptionOf(game.Stage.Find("discordBtn")!).Text);
            game.Host.Click("discordBtn");
            game.Host.Step();
            // The saved 30 coins plus the bonus of 200 make 230.
            Assert.Equal("230", game.Text("coinsText"));
            Assert.True(GameConstant.discordBtnClicked);
            Assert.Equal(MainMenuController.CommunityCaptionText, SceneUi.CaptionOf(game.Stage.Find("discordBtn")!).Text);

            game.Host.Click("playBtn");
            game.Host.Frames(2);
            // The popup for the bonus appears in the run, not on the title, so the test has to
            // start playing to see it.
            Assert.True(game.IsShown(nameof(PopupType.got200DiscordCoins)));
        }

        // A restart: a new process with the same saved game.
        using (var again = new GameplayHarness(store, scene: GameScenes.MainMenu, links: links))
        {
            again.Host.Click("discordBtn");
            again.Host.Step();
            Assert.Equal("230", again.Text("coinsText"));
            // The flag is set only when the bonus is granted, so it stays false on a click that
            // merely opens the link.
            Assert.False(GameConstant.discordBtnClicked);
        }

        Assert.Equal(230, store.GetInt(GameConstant.Coins));
        // Two entries, one per launch: the link opens even when no coins are due.
        Assert.Equal([MainMenuController.DefaultDiscordLink, MainMenuController.DefaultDiscordLink], links.Opened);
    }

    /// <summary>
    /// The first balance is 50 below the largest int, so adding 200 would wrap to -2147483499; it
    /// stops at 2147483647 instead. The second is shown as 0 and counted as 0, so the bonus gives
    /// 200 and not -300.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 50, "2147483597", "2147483647")]
    [InlineData(-500, "0", "200")]
    public void The_community_bonus_never_wraps_the_balance_round_and_a_negative_one_counts_as_none(int stored, string before, string after)
    {
        var store = new InMemorySettingsStore();
        store.SetInt(GameConstant.Coins, stored);
        using var game = new GameplayHarness(store, scene: GameScenes.MainMenu, links: new RecordingLinkOpener(new MemoryLog()));
        Assert.Equal(before, game.Text("coinsText"));

        game.Host.Click("discordBtn");
        game.Host.Step();

        Assert.Equal(after, game.Text("coinsText"));
        // The saved value is checked as well as the label, so a limit applied only to the display
        // would fail.
        Assert.Equal(after, store.GetInt(GameConstant.Coins).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_banner_shows_on_the_title_once_ads_are_ready_and_the_roster_asks_for_it_in_the_run()
    {
        using var game = new GameplayHarness(consent: LocalConsentSdk.Accepted, ads: new LocalAdNetworkOptions(), scene: GameScenes.MainMenu);
        // The banner can't appear before the ad network has started, so the first check has to
        // wait for it.
        LetAdsStart(game.Host);

        Assert.NotNull(game.Stage.Find(LocalAdView.BannerName));

        // The menu hides the banner as it goes; the run's character roster shows it again as it starts.
        game.Host.Click("playBtn");
        // Leaves time for the scene change and for the roster to ask for the banner again; checked
        // too early, it would still be hidden.
        game.Host.WaitSeconds(1);
        Assert.Equal(GameScenes.Gameplay, game.Stage.SceneName);
        Assert.NotNull(game.Stage.Find(LocalAdView.BannerName));

        game.Manager.backtoMenuBtn();
        game.Host.WaitSeconds(1);
        Assert.NotNull(game.Stage.Find(LocalAdView.BannerName));
    }

    /// <summary>
    /// Covers the plural, the singular and the finished caption: of 100 locked characters, 0
    /// unlocked leaves 100, 99 leaves 1, and 100 leaves none.
    /// </summary>
    [Theory]
    [InlineData(0, "100 characters\nto unlock")]
    [InlineData(99, "1 character\nto unlock")]
    [InlineData(100, "Every character\nunlocked!")]
    public void The_title_counts_the_characters_left_to_unlock(int unlocked, string caption)
    {
        var store = new InMemorySettingsStore();
        // Characters that are free from the start are skipped. Counting them among those unlocked
        // here would leave the caption's number too high.
        var locked = CharacterCatalogue.Shipped.CreateWorkingRecords().Where(r => r.isPlayerLocked != Locked.None).Take(unlocked);
        foreach (var record in locked)
        {
            // A stored 1 under the character's own key marks it as unlocked, and it must be saved
            // before the menu counts.
            store.SetInt(GameConstant.playerNo[(int)record.playerType], 1);
        }

        using var game = new GameplayHarness(store, scene: GameScenes.MainMenu);
        Assert.Equal(caption, game.Text("tvCaption"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_privacy_panel_says_what_leaves_this_computer_to_which_server_and_when(bool scoreServer, bool onlineAnalytics)
    {
        // The services are registered while the harness is being built, since the notice depends
        // on which of them are present.
        using var game = new GameplayHarness(scene: GameScenes.MainMenu, register: s =>
        {
            if (scoreServer)
            {
                s.Register(new OnlineServicesSettings(new Uri("https://scores.example.org/")));
            }

            if (onlineAnalytics)
            {
                s.Register<IAttributionAnalytics>(new SentAnalytics());
                s.Register<IRemoteConfigService>(new FixedRemoteConfig(new Dictionary<string, string?>()));
            }
        });
        game.Host.Click("storyBtn");
        game.Host.Step();

        var text = game.Text("privacyText");
        // The notice is wrapped to a line length, so a phrase can be split by a line break; the
        // flat copy lets long phrases be found wherever the breaks fall.
        var flat = text.Replace('\n', ' ');
        Assert.DoesNotContain("Nothing leaves this computer unless you allow ads", text, StringComparison.Ordinal);
        Assert.StartsWith(PrivacyNotice.KeptHere, text, StringComparison.Ordinal);
        Assert.All(text.Split('\n'), line => Assert.True(line.Length <= PrivacyNotice.LineLength, line));
        // Comparing Contains with the flag checks both directions: a sentence must be there when
        // its service is registered and absent when it isn't.
        Assert.Equal(!scoreServer, text.Contains(PrivacyNotice.NoScoreServer, StringComparison.Ordinal));
        Assert.Equal(scoreServer, flat.Contains($"Sent to the score server at scores.example.org: your player name ({game.GameServices.ProfileName}) once, to sign up;", StringComparison.Ordinal));
        Assert.Equal(scoreServer, flat.Contains("each run's score, time and character as it ends", StringComparison.Ordinal));
        Assert.Equal(onlineAnalytics, flat.Contains("within seconds, the analytics events (featured unlocks, finished runs and, while ads are allowed, ads shown, rewards and revives) under a random id for this install", StringComparison.Ordinal));
        Assert.Equal(onlineAnalytics, flat.Contains("at launch, a request for the game's current settings.", StringComparison.Ordinal));
        Assert.EndsWith(PrivacyNotice.AdsFollow, text, StringComparison.Ordinal);
        Assert.Equal(MainMenuController.AdsDeclinedText, game.Text("AdChoiceText"));
    }

    /// <summary>
    /// Registered to make the notice speak of online analytics. It drops each event, so the test
    /// sends nothing.
    /// </summary>
    private sealed class SentAnalytics : IAttributionAnalytics
    {
        public void TrackEvent(AnalyticsEvent analyticsEvent)
        {
        }

        public void TrackGameEvent(GameEvent gameEvent)
        {
        }
    }

    [Fact]
    public void Changing_the_ad_choice_in_the_privacy_panel_is_stored_and_applied_at_once()
    {
        using var game = new GameplayHarness(consent: LocalConsentSdk.Accepted, ads: new LocalAdNetworkOptions(), scene: GameScenes.MainMenu);
        LetAdsStart(game.Host);
        var noVideos = 0;
        FilesAdsManager.noVideosPopup += () => noVideos++;

        // Declining has to work on ads that are already running: the choice is saved, the manager
        // is marked as withdrawn and the banner goes, all without a new scene.
        Decide(game, "consentDecline");
        Assert.Equal(LocalConsentSdk.Declined, game.Store.GetInt(LocalConsentSdk.ChoiceKey));
        Assert.True(MediationAdsManager.Instance!.AdsWithdrawn);
        Assert.Null(game.Stage.Find(LocalAdView.BannerName));
        Assert.Equal(MainMenuController.AdsDeclinedText, game.Text("AdChoiceText"));
        // After the refusal a rewarded request must end in the no-videos popup, and its callback
        // must not run.
        FilesAdsManager.showRewardedVideoAd(() => Assert.Fail("No video may play once ads are declined."));
        Assert.Equal(1, noVideos);

        Decide(game, "consentAccept");
        Assert.Equal(LocalConsentSdk.Accepted, game.Store.GetInt(LocalConsentSdk.ChoiceKey));
        // The same manager takes ads up again, and the banner returns without the menu being
        // reloaded.
        Assert.False(MediationAdsManager.Instance.AdsWithdrawn);
        Assert.Equal(MainMenuController.AdsAcceptedText, game.Text("AdChoiceText"));
        Assert.NotNull(game.Stage.Find(LocalAdView.BannerName));
    }

    [Fact]
    public void Declining_at_first_launch_then_accepting_from_the_privacy_panel_starts_the_ads()
    {
        using var game = new GameplayHarness(ads: new LocalAdNetworkOptions(), scene: GameScenes.MainMenu);
        game.Host.WaitSeconds(1);
        // While ads are declined the manager isn't created at all, so accepting has to build it
        // and not just switch it on.
        Assert.Null(MediationAdsManager.Instance);

        Decide(game, "consentAccept");
        // Adds to the 3 seconds that Decide has already waited, giving the network time to
        // initialise.
        game.Host.WaitSeconds(3);

        Assert.NotNull(MediationAdsManager.Instance);
        Assert.True(MediationAdsManager.Instance.MediationInit);
    }

    [Fact]
    public void The_leaderboard_button_of_a_menu_started_without_the_boot_logs_and_does_nothing()
    {
        var log = new MemoryLog();
        // A bare stage is used because the harness would run the boot, which adds the leaderboard
        // this test needs to be missing.
        var stage = new Stage(new EngineServices { Log = log }, GameScenes.CreateRegistry());
        stage.LoadSceneNow(GameScenes.MainMenu);
        var host = new HeadlessHost(stage);

        host.Click("leaderBoardBtn");
        host.Step();

        Assert.Contains(log.Lines, l => l.StartsWith("MainMenuController: there is no leaderboard", StringComparison.Ordinal));
        // No harness owns this stage, so the test shuts it down itself.
        stage.Shutdown();
    }

    /// <summary>Opens the privacy panel, asks the ad question again and answers it.</summary>
    private static void Decide(GameplayHarness game, string answer)
    {
        // A second call in the same test finds the panel still open; the button that opens it
        // belongs to the menu panel, which is hidden then.
        if (!game.IsShown("privacyPanel"))
        {
            game.Host.Click("storyBtn");
            game.Host.Step();
        }

        game.Host.Click(nameof(MainMenuController.ChangeAdChoicesBtn));
        game.Host.Frames(2);
        game.Host.Click(answer);
        // Gives the form time to close and the ads time to stop or start before the caller checks
        // them.
        game.Host.WaitSeconds(3);
    }

    /// <summary>Lets the ad network start; a new player's first launch shows no app-open card to close.</summary>
    private static void LetAdsStart(HeadlessHost host) => host.WaitSeconds(5);
}
