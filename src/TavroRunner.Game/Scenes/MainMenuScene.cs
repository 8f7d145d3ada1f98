using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Art;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Frontend;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The title screen: the selected character's sky and ground drifting by, a sunburst turning behind the
/// game's name, the character stepping in place, a little TV cycling through other characters, the menu
/// and the privacy panel. Text is light or dark as the character's backdrop asks.
/// </summary>
public static class MainMenuScene
{
    private const float CameraHalfHeight = 3.5f;
    private const float BandWidth = 14f;
    private const float SkyHeight = 7f;
    private const float GroundHeight = 2f;

    /// <summary>Sky and ground drift, in texture widths per second: a calm stroll, not a run.</summary>
    private const float SkyDrift = 0.004f;

    private const float GroundDrift = 0.05f;

    /// <summary>The sunburst's size: its rays reach from the top edge to just above the tagline.</summary>
    private const float SunburstScale = 0.34f;

    /// <summary>Degrees per second the sunburst turns.</summary>
    private const float SunburstSpeed = 8f;

    /// <summary>Seconds the TV takes to show every character of its loop once.</summary>
    private const float TvLoopSeconds = 7f;

    private const float MascotHeight = 210;

    /// <summary>Canvas pixels between the TV and its caption.</summary>
    private const float TvCaptionGap = 6;

    /// <summary>Canvas pixels between the caption and the ground.</summary>
    private const float TvCaptionClearance = 8;

    /// <summary>Canvas height of the caption's two lines of 20 px text.</summary>
    private const float TvCaptionHeight = 50;

    /// <summary>Canvas y of the top of the ground, where the mascot stands.</summary>
    public static float GroundLine => UiCanvas.Height / 2 - GameplayScene.GroundTop * UiCanvas.Height / (CameraHalfHeight * 2);

    /// <summary>Characters the TV shows: a spread of the roster's looks.</summary>
    private static readonly int[] s_tvCharacters = [3, 11, 24, 40, 58, 73, 97];

    private static readonly Rgba s_darkInk = new(34, 30, 46);
    private static readonly Rgba s_tvScreen = new(26, 40, 70);

    public static void Build(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var store = stage.Services.Store;
        var catalogue = CharacterCatalogue.Shipped;
        var record = catalogue.CreateWorkingRecords()[SelectedCharacter(store, catalogue)];
        var ink = record.isPlayerTextWhite ? Rgba.White : s_darkInk;
        var shadow = record.isPlayerTextWhite ? new Rgba(20, 16, 30, 150) : new Rgba(255, 255, 255, 120);

        stage.CreateObject("Main Camera").AddComponent(new Camera { HalfHeight = CameraHalfHeight });
        Band(stage, "sky", record.bgSky, Vector2.Zero, new Vector2(BandWidth, SkyHeight), -20, SkyDrift);
        Band(stage, "ground", record.bgGround, new Vector2(0, GameplayScene.GroundTop - GroundHeight / 2), new Vector2(BandWidth, GroundHeight), -10, GroundDrift);

        // From the top edge, over the middle of the name: its rays end above the tagline, so they never show
        // behind the small text or between the buttons.
        var sun = stage.CreateObject("sunburst");
        sun.Transform.LocalPosition = new Vector2(0, CameraHalfHeight);
        sun.Transform.LocalScale = new Vector2(SunburstScale);
        sun.AddComponent(new SpriteRenderer { Sprite = TitleArt.Sunburst, SortingOrder = -5 });
        sun.AddComponent(new RotateObject { rotateSpeed = SunburstSpeed });

        var canvas = SceneUi.Group(stage, null, "canvas", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
        var controller = stage.CreateObject(nameof(MainMenuController)).AddComponent(new MainMenuController());
        controller.mainMenuPanel = BuildMainPanel(stage, canvas, controller, record, ink, shadow);
        controller.CoinsText = controller.mainMenuPanel.FindDescendant("coinsText")!.GetRequiredComponent<UiLabel>();
        controller.privacyPanel = BuildPrivacyPanel(stage, canvas, controller);
        controller.AdChoiceText = controller.privacyPanel.FindDescendant("AdChoiceText")!.GetRequiredComponent<UiLabel>();
        controller.privacyPanel.SetActive(false);
    }

    /// <summary>
    /// Paints the art the title screen shows whatever the saved game says (the TV's characters, the title art),
    /// so that building the screen finds it ready. Art is painted once and kept, without a lock: call this on
    /// one thread and let it finish before any scene is built, as the launcher does while the saved game opens.
    /// Throws <see cref="CatalogueException"/> when the character data is unusable.
    /// </summary>
    public static void PaintArtAhead()
    {
        var catalogue = CharacterCatalogue.Shipped;
        foreach (var number in s_tvCharacters)
        {
            _ = catalogue.ArtOf(number).Player;
        }

        _ = TitleArt.Sunburst;
        _ = TitleArt.TvFrame;
        _ = RosterArt.Coin;
    }

    private static int SelectedCharacter(ISettingsStore store, CharacterCatalogue catalogue)
        => Math.Clamp(store.GetInt(GameConstant.SelectedPlayer, 0), 0, catalogue.Count - 1);

    private static SceneObject BuildMainPanel(Stage stage, SceneObject canvas, MainMenuController menu, PlayerData record, Rgba ink, Rgba shadow)
    {
        var panel = SceneUi.Group(stage, canvas, "mainMenuPanel", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
        var store = stage.Services.Store;

        var coinIcon = stage.CreateObject("coinIcon", panel);
        coinIcon.AddComponent(new UiImage { Position = new(24, 22), Size = new(40, 40), Sprite = RosterArt.Coin });
        SceneUi.Label(stage, panel, "coinsText", new RectF(74, 18, 260, 48), "0", 40, TextAlignment.Left, ink);
        SceneUi.Label(stage, panel, "bestCaption", new RectF(880, 14, 376, 30), "BEST", 26, TextAlignment.Right, ink);
        SceneUi.Label(stage, panel, "bestText", new RectF(880, 44, 376, 44), GameManager.FormatScore(store.GetFloat(GameConstant.HiScore, 0f)), 40,
            TextAlignment.Right, ink);

        SceneUi.Label(stage, panel, "titleShadow", new RectF(6, 76, UiCanvas.Width, 110), "TAVRO RUNNER", 100, colour: shadow);
        SceneUi.Label(stage, panel, "title", new RectF(0, 70, UiCanvas.Width, 110), "TAVRO RUNNER", 100, colour: ink);
        SceneUi.Label(stage, panel, "tagline", new RectF(0, 182, UiCanvas.Width, 36), "Jump the obstacles. Grab the coins. Keep running.", 30, colour: ink);

        BuildMascot(stage, panel, record);
        BuildTv(stage, panel, ink, ToUnlockCaption(LockedCount(store, CharacterCatalogue.Shipped)));

        const float Left = 400;
        const float Width = 480;
        const float Half = 235;
        // The title has no run to take a bare Enter or Space, so the focus starts on its main choice.
        var play = SceneUi.Button(stage, panel, nameof(MainMenuController.playBtn), new RectF(Left, 238, Width, 80), "PLAY", menu.playBtn);
        play.GetRequiredComponent<UiButton>().FocusOnShow = true;
        SceneUi.Button(stage, panel, nameof(MainMenuController.changeCharacterBtn), new RectF(Left, 330, Width, 56), "CHARACTERS", menu.changeCharacterBtn);
        SceneUi.Button(stage, panel, nameof(MainMenuController.loadWidgetScene), new RectF(Left, 398, Width, 56), "FREE RUN", menu.loadWidgetScene,
            SceneUi.SecondaryButtonColour);
        SceneUi.Button(stage, panel, nameof(MainMenuController.leaderBoardBtn), new RectF(Left, 466, Half, 46), "LEADERBOARD", menu.leaderBoardBtn,
            SceneUi.SecondaryButtonColour);
        SceneUi.Button(stage, panel, nameof(MainMenuController.AchievementsBtn), new RectF(Left + Width - Half, 466, Half, 46), "ACHIEVEMENTS",
            MainMenuController.AchievementsBtn, SceneUi.SecondaryButtonColour);
        var community = store.GetInt(GameConstant.discordBtnOnceClicked, 0) == 0 ? MainMenuController.CommunityOfferCaption : MainMenuController.CommunityCaptionText;
        var communityButton = SceneUi.Button(stage, panel, nameof(MainMenuController.discordBtn), new RectF(Left, 524, Half, 46), community, menu.discordBtn,
            SceneUi.SecondaryButtonColour);
        menu.CommunityCaption = SceneUi.CaptionOf(communityButton);
        SceneUi.Button(stage, panel, nameof(MainMenuController.storyBtn), new RectF(Left + Width - Half, 524, Half, 46), "PRIVACY", menu.storyBtn,
            SceneUi.SecondaryButtonColour);
        SceneUi.Button(stage, panel, nameof(MainMenuController.SettingsBtn), new RectF(Left, 582, Width, 46), "SETTINGS", menu.SettingsBtn,
            SceneUi.SecondaryButtonColour);
        return panel;
    }

    /// <summary>The selected character standing left of the menu; its running pose blinks over it, so it steps in place.</summary>
    private static void BuildMascot(Stage stage, SceneObject panel, PlayerData record)
    {
        var stand = record.player;
        var width = MascotHeight * stand.Region.Width / stand.Region.Height;
        var rect = new RectF(230 - width / 2, GroundLine - MascotHeight, width, MascotHeight);
        var mascot = stage.CreateObject("mascot", panel);
        mascot.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Sprite = stand });
        var step = stage.CreateObject("tumboAnimation", mascot);
        step.AddComponent(new UiImage { Position = Vector2.Zero, Size = rect.Size, Sprite = record.playerForAnim[1] });
        step.AddComponent(new TumboAnimation { animationDelayTime = 0.35f });
    }

    /// <summary>A TV on the right whose screen shows other characters in turn, a tease of the roster.</summary>
    /// <summary>What the TV's caption says is left to unlock.</summary>
    public static string ToUnlockCaption(int locked) => locked switch
    {
        0 => "Every character\nunlocked!",
        1 => "1 character\nto unlock",
        _ => $"{GameManager.FormatCount(locked)} characters\nto unlock",
    };

    /// <summary>Characters still locked in the saved game.</summary>
    private static int LockedCount(ISettingsStore store, CharacterCatalogue catalogue)
    {
        var records = catalogue.CreateWorkingRecords();
        new PlayerProgress(store, GameConstant.playerNo).ApplyStoredKeys(records);
        return Array.FindAll(records, r => r.isPlayerLocked != Locked.None).Length;
    }

    private static void BuildTv(Stage stage, SceneObject panel, Rgba ink, string caption)
    {
        const float Scale = 4;
        var frame = TitleArt.TvFrame;
        // The caption stands clear of the ground: some backdrops paint a white barrier along its top, where
        // light text would vanish.
        var frameHeight = frame.Region.Height * Scale;
        var rect = new RectF(950, GroundLine - TvCaptionClearance - TvCaptionHeight - TvCaptionGap - frameHeight, frame.Region.Width * Scale, frameHeight);
        var tv = stage.CreateObject("tv", panel);
        tv.AddComponent(new UiImage { Position = rect.Min, Size = rect.Size, Color = Rgba.Transparent });
        var screen = stage.CreateObject("tvScreen", tv);
        screen.AddComponent(new UiImage { Position = new Vector2(6, 5) * Scale, Size = new Vector2(36, 26) * Scale, Color = s_tvScreen });
        var animation = screen.AddComponent(new TVAnimation { oneTimeSwap = TvLoopSeconds });
        var catalogue = CharacterCatalogue.Shipped;
        foreach (var number in s_tvCharacters)
        {
            var sprite = catalogue.ArtOf(number).Player;
            var height = 26 * Scale - 8;
            var width = height * sprite.Region.Width / sprite.Region.Height;
            var character = stage.CreateObject("tvCharacter" + number, screen);
            character.AddComponent(new UiImage { Position = new Vector2((36 * Scale - width) / 2, 4), Size = new Vector2(width, height), Sprite = sprite });
            character.SetActive(false);
            animation.sprite.Add(character);
        }

        var set = stage.CreateObject("tvFrame", tv);
        set.AddComponent(new UiImage { Position = Vector2.Zero, Size = rect.Size, Sprite = frame });
        SceneUi.Label(stage, tv, "tvCaption", new RectF(-40, rect.Height + TvCaptionGap, rect.Width + 80, TvCaptionHeight), caption, 20,
            colour: ink);
    }

    private static SceneObject BuildPrivacyPanel(Stage stage, SceneObject canvas, MainMenuController menu)
    {
        // It ends above the strip the banner takes along the bottom, so the banner never covers it.
        var rect = new RectF(160, 24, 960, 590);
        var panel = SceneUi.Panel(stage, canvas, "privacyPanel", rect);
        SceneUi.Label(stage, panel, "privacyTitle", new RectF(0, 18, rect.Width, 56), "YOUR PRIVACY", 50, colour: SceneUi.Accent);
        SceneUi.Label(stage, panel, "privacyText", new RectF(50, 84, rect.Width - 100, 250), PrivacyNotice.Compose(stage.Services), 20, TextAlignment.Left);
        SceneUi.Label(stage, panel, "AdChoiceText", new RectF(50, 338, rect.Width - 100, 40), "", 20, TextAlignment.Left, SceneUi.Accent);
        SceneUi.Button(stage, panel, nameof(MainMenuController.ChangeAdChoicesBtn), new RectF(50, 400, 420, 56), "CHANGE AD CHOICES", menu.ChangeAdChoicesBtn);
        SceneUi.Button(stage, panel, nameof(MainMenuController.privacyBtn), new RectF(rect.Width - 470, 400, 420, 56), "PRIVACY POLICY", menu.privacyBtn,
            SceneUi.SecondaryButtonColour);
        SceneUi.Button(stage, panel, nameof(MainMenuController.backBtnPrivacy), new RectF((rect.Width - 300) / 2, 492, 300, 56), "BACK", menu.backBtnPrivacy,
            SceneUi.SecondaryButtonColour);
        return panel;
    }

    private static void Band(Stage stage, string name, Texture texture, Vector2 centre, Vector2 size, int order, float drift)
    {
        var band = stage.CreateObject(name);
        band.Transform.LocalPosition = centre;
        band.Transform.LocalScale = size;
        var surface = band.AddComponent(new TexturedSurface { Size = Vector2.One, SortingOrder = order });
        surface.Material.MainTexture = texture;
        band.AddComponent(new TextureDrift { SpeedPerSecond = new Vector2(drift, 0) });
    }
}
