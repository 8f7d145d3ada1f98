using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Art;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The gameplay scene's canvas: coins and scores, the start prompt in both shades, the sound toggle, the
/// character strip with the action buttons and the ways to the roster and the menu, popups, the revive offer
/// and the end-of-run panel. Controls call the run controller and the roster, which are wired in the two
/// <c>Configure</c> calls once they exist.
/// </summary>
public sealed class GameplayHud
{
    /// <summary>Strip slots, their gaps and the action row, in canvas pixels.</summary>
    public const float StripSlotSize = 104;

    private const float StripGap = 12;
    private const float StripTop = 388;
    private const float ActionRowTop = 508;
    private const float SideButtonWidth = 240;

    /// <summary>The caption size of the small buttons at the top left, the sound toggle and MENU, alike.</summary>
    private const float CornerCaptionSize = 26;

    private static readonly RectF s_actionRect = new(520, ActionRowTop, 240, 64);

    /// <summary>Popups show between the coins and the best score, clear of the buttons below and of "TAP TO PLAY".</summary>
    private static readonly RectF s_popupArea = new(230, 88, 800, 76);

    /// <summary>The prompt shown instead of "TAP TO PLAY" while a locked pick is previewed.</summary>
    public const string LockedPromptName = "lockedPickPrompt";

    private readonly List<Character> _stripSlots = [];
    private UiButton? _randomUnlockBtn;
    private SceneObject? _characterStrip;
    private LockedPickPrompt? _lockedPrompt;
    private UiLabel? _lockedHint;

    private readonly ControlBindings _bindings;
    private readonly bool _withStrip;
    private RunControls? _runControls;

    private GameplayHud(Stage stage, bool withStrip)
    {
        Stage = stage;
        _bindings = new ControlBindings(stage);
        _withStrip = withStrip;
    }

    private Stage Stage { get; }

    /// <summary>The world objects shown only while a playable run is on (the spawner lives under it).</summary>
    public SceneObject MainGameplayWorld { get; private set; } = null!;

    private UiLabel _coinsText = null!;
    private UiLabel _scoreText = null!;
    private UiLabel _labelHiText = null!;
    private UiLabel _startBest = null!;
    private UiLabel _endBest = null!;
    private UiLabel _soundText = null!;
    private UiLabel _countDownText = null!;
    private SceneObject _tapToPlay = null!;
    private SceneObject _whiteTapToPlay = null!;
    private SceneObject _blackTapToPlay = null!;
    private SceneObject _revivePanel = null!;
    private SceneObject _gameOverPanel = null!;

    /// <param name="withStrip">The start screen shows the character strip; the widget layout has none.</param>
    public static GameplayHud Build(Stage stage, bool withStrip)
    {
        var hud = new GameplayHud(stage, withStrip);
        hud.BuildAll();
        return hud;
    }

    /// <summary>Hands the run controller its labels and panels and points the controls at it.</summary>
    public GameManager Configure(GameManager manager)
    {
        manager.mainGameplay = MainGameplayWorld;
        manager.CharacterStrip = _characterStrip;
        manager.LockedPickPrompt = _lockedPrompt?.Owner;
        manager.LockedPickHintText = _lockedHint;
        manager.tapToPlay = _tapToPlay;
        manager.whiteTapToPlay = _whiteTapToPlay;
        manager.blackTapToPlay = _blackTapToPlay;
        manager.labelHiText = _labelHiText;
        manager.hiScoreText = [_startBest, _endBest];
        manager.scoreText = _scoreText;
        manager.soundText = _soundText;
        manager.revivePanel = _revivePanel;
        manager.countDownText = _countDownText;
        manager.gameOverPanel = _gameOverPanel;
        manager.coinsText = _coinsText;
        _runControls?.Apply(manager);
        return _bindings.Bind(manager);
    }

    /// <summary>Hands the roster the strip's slots, its sprites and the random-unlock control, and points the roster's controls at it.</summary>
    public PlayerManager Configure(PlayerManager roster)
    {
        roster.character = new List<Character>(_stripSlots);
        _lockedPrompt?.Roster = roster;
        roster.RandomUnlockBtn = _randomUnlockBtn;
        roster.IconScale = StripSlotSize * 0.8f / PlayerData.DefaultIconSize.X;
        RosterScreen.ApplySprites(roster);
        return _bindings.Bind(roster);
    }

    private SceneObject Button(SceneObject? parent, string operation, RectF rect, string caption, Action<GameManager> call, Rgba? colour = null) =>
        _bindings.ManagerButton(parent, operation, rect, caption, call, colour);

    private void BuildAll()
    {
        MainGameplayWorld = Stage.CreateObject("mainGameplay");
        var canvas = SceneUi.Group(Stage, null, "canvas", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
        canvas.AddComponent(new RunOwnsKeys());

        // A root of its own after the canvas, so a popup (no videos for a revive) reads above every panel.
        var popups = SceneUi.Group(Stage, null, "popups", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));

        BuildTopBar(canvas);
        BuildStartScreen(canvas);
        if (_withStrip)
        {
            BuildCharacterStrip(canvas, popups);
        }

        // Shown whenever the run is not on: with the strip, also while a locked pick is previewed.
        BuildStartControls(_characterStrip ?? _tapToPlay);

        // The widget layout offers no character to act on; its popups still answer the video-for-coins button.
        _runControls ??= RunControls.Build(_bindings, canvas, s_actionRect, static m => m.NewGame(), popups, s_popupArea);
        BuildRevivePanel(canvas);
        BuildGameOverPanel(canvas);
    }

    private void BuildTopBar(SceneObject canvas)
    {
        var coinIcon = Stage.CreateObject("coinIcon", canvas);
        coinIcon.AddComponent(new UiImage { Position = new(24, 22), Size = new(40, 40), Sprite = RosterArt.Coin });
        _coinsText = SceneUi.Label(Stage, canvas, "coinsText", new RectF(74, 18, 260, 48), "0", 40, TextAlignment.Left);

        _scoreText = SceneUi.Label(Stage, canvas, "scoreText", new RectF(880, 16, 376, 52), "00000", 48, TextAlignment.Right);
        _scoreText.Owner.SetActive(false);
        _labelHiText = SceneUi.Label(Stage, canvas, "labelHiText", new RectF(880, 14, 376, 30), "BEST", 26, TextAlignment.Right);
        _startBest = SceneUi.Label(Stage, canvas, "hiScoreText", new RectF(880, 44, 376, 44), "00000", 40, TextAlignment.Right);
    }

    private void BuildStartScreen(SceneObject canvas)
    {
        _tapToPlay = SceneUi.Group(Stage, canvas, "tapToPlay", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
        _tapToPlay.AddComponent(new StartPrompt());
        _whiteTapToPlay = StartPromptShade("whiteTapToPlay", Rgba.White);
        _blackTapToPlay = StartPromptShade("blackTapToPlay", Rgba.Black);
        _blackTapToPlay.SetActive(false);



        SceneObject StartPromptShade(string name, Rgba colour)
        {
            var shade = SceneUi.Group(Stage, _tapToPlay, name, new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
            SceneUi.Label(Stage, shade, "title", new RectF(0, 170, UiCanvas.Width, 90), "TAP TO PLAY", 80, colour: colour);
            SceneUi.Label(Stage, shade, "hint", new RectF(0, 264, UiCanvas.Width, 40), StartPrompt.Hint(InputBindings.Load(Stage.Services.Store)), 28,
                colour: colour);
            return shade;
        }
    }

    /// <summary>
    /// The strip of five drawn characters, the action button for the one picked, and the ways to the roster,
    /// the menu and the random unlock; shown while waiting for the first tap and while a locked pick is previewed.
    /// </summary>
    private void BuildCharacterStrip(SceneObject canvas, SceneObject popups)
    {
        _characterStrip = SceneUi.Group(Stage, canvas, "characterStrip", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
        var width = RosterScreen.StripSlots * StripSlotSize + (RosterScreen.StripSlots - 1) * StripGap;
        var left = (UiCanvas.Width - width) / 2;
        for (var k = 0; k < RosterScreen.StripSlots; k++)
        {
            var slotNo = k;
            var rect = new RectF(left + k * (StripSlotSize + StripGap), StripTop, StripSlotSize, StripSlotSize);
            var (slot, record) = CharacterSlots.Create(Stage, _characterStrip, RosterScreen.StripControlName(k), rect, static () => { });
            _bindings.OnRoster(slot.GetRequiredComponent<UiButton>(), r => r.randomCharacterBtn(slotNo));
            _stripSlots.Add(record);
        }

        _runControls = RunControls.Build(_bindings, _characterStrip, s_actionRect, static m => m.NewGame(), popups, s_popupArea);

        Button(_characterStrip, nameof(GameManager.charactersBtn), new RectF(s_actionRect.X - SideButtonWidth - StripGap, ActionRowTop + 6, SideButtonWidth, 52), "ROSTER", static m => m.charactersBtn(),
            SceneUi.SecondaryButtonColour);
        _randomUnlockBtn = _bindings.RosterButton(_characterStrip, nameof(PlayerManager.unlockRandomPlayer), new RectF(s_actionRect.Right + StripGap, ActionRowTop + 6, SideButtonWidth, 52),
            RosterScreen.RandomUnlockCaption, static r => r.unlockRandomPlayer(), SceneUi.SecondaryButtonColour).GetRequiredComponent<UiButton>();
        BuildLockedPrompt(_characterStrip);
    }

    /// <summary>The start screen's way back to the title; Esc presses it, as on the roster.</summary>
    private void MenuButton(SceneObject parent)
    {
        var menu = Button(parent, nameof(GameManager.backtoMenuBtn), new RectF(24, 136, 200, 48), "MENU", static m => m.backtoMenuBtn(),
            SceneUi.SecondaryButtonColour);
        menu.GetRequiredComponent<UiButton>().PressedByBack = true;
        SceneUi.CaptionOf(menu).FontSize = CornerCaptionSize;
    }

    /// <summary>The sound toggle, the coins for a video and the way back to the title.</summary>
    private void BuildStartControls(SceneObject parent)
    {
        // The box is the button and the caption its child, so the caption is drawn over the box, never under it.
        var toggle = Button(parent, nameof(GameManager.SoundAdjust), new RectF(24, 78, 200, 48), GameManager.SoundOffCaption,
            static m => m.SoundAdjust(), new Rgba(0, 0, 0, 70));
        _soundText = SceneUi.CaptionOf(toggle);
        _soundText.Owner.Name = "soundText";
        _soundText.FontSize = CornerCaptionSize;

        Button(parent, nameof(GameManager.watchVideoCoins), new RectF(1036, 100, 220, 52), "+50 COINS", static m => m.watchVideoCoins(),
            SceneUi.SecondaryButtonColour);
        MenuButton(parent);
    }

    /// <summary>Where "TAP TO PLAY" stands, on a panel of its own so it reads on any backdrop.</summary>
    private void BuildLockedPrompt(SceneObject strip)
    {
        // Three lines of hint, so the longest jump key and character names fit on them.
        var panel = SceneUi.Fill(Stage, strip, LockedPromptName, new RectF(240, 176, 800, 194), new Rgba(20, 24, 40, 215));
        SceneUi.Label(Stage, panel, "title", new RectF(0, 10, 800, 60), "LOCKED", 56, colour: SceneUi.Accent);
        _lockedHint = SceneUi.Label(Stage, panel, "hint", new RectF(0, 76, 800, 108), "", 26);
        _lockedPrompt = panel.AddComponent(new LockedPickPrompt());
        panel.SetActive(false);
    }

    private void BuildRevivePanel(SceneObject canvas)
    {
        _revivePanel = SceneUi.Modal(Stage, canvas, "revivePanel");
        var card = SceneUi.Panel(Stage, _revivePanel, "reviveCard", new RectF(410, 200, 460, 400));
        SceneUi.Label(Stage, card, "title", new RectF(0, 24, 460, 56), "CONTINUE?", 52, colour: SceneUi.Accent);
        _countDownText = SceneUi.Label(Stage, card, "countDownText", new RectF(0, 92, 460, 120), "5", 120);
        var watch = Button(card, nameof(GameManager.watchReviveVideo), new RectF(60, 236, 340, 68), "WATCH VIDEO", static m => m.watchReviveVideo());
        watch.GetRequiredComponent<UiButton>().FocusOnShow = true;
        var decline = Button(card, nameof(GameManager.closeReviveBtn), new RectF(60, 316, 340, 56), "NO THANKS", static m => m.closeReviveBtn(),
            SceneUi.SecondaryButtonColour);
        decline.GetRequiredComponent<UiButton>().PressedByBack = true;
        _revivePanel.SetActive(false);
    }

    private void BuildGameOverPanel(SceneObject canvas)
    {
        _gameOverPanel = SceneUi.Modal(Stage, canvas, "gameOverPanel");
        var card = SceneUi.Panel(Stage, _gameOverPanel, "gameOverCard", new RectF(390, 96, 500, 524));
        SceneUi.Label(Stage, card, "title", new RectF(0, 20, 500, 64), "GAME OVER", 60, colour: SceneUi.Accent);
        SceneUi.Label(Stage, card, "scoreCaption", new RectF(20, 96, 220, 30), "SCORE", 26);
        var runScore = SceneUi.Label(Stage, card, "runScoreText", new RectF(20, 128, 220, 52), "00000", 48);
        SceneUi.Label(Stage, card, "bestCaption", new RectF(260, 96, 220, 30), "BEST", 26);
        _endBest = SceneUi.Label(Stage, card, "hiScoreTextEnd", new RectF(260, 128, 220, 52), "00000", 48);
        var newBest = SceneUi.Label(Stage, card, "newBestText", new RectF(0, 186, 500, 36), EndOfRunSummary.NewBestCaption, 32, colour: SceneUi.Accent);
        var runCoins = SceneUi.Label(Stage, card, "runCoinsText", new RectF(0, 228, 500, 40), "", 28);
        // Watch only where a window can show the replay; headless, PLAY AGAIN keeps the whole row. The two stand as
        // far apart as the rows do, so the focus ring around PLAY AGAIN leaves a gap before WATCH.
        var watchable = Stage.Services.Find<Replays.IReplayViewer>() is not null;
        var again = Button(card, nameof(GameManager.NewGame), watchable ? new RectF(80, 286, 200, 72) : new RectF(80, 286, 340, 72), "PLAY AGAIN",
            static m => m.NewGame());
        again.GetRequiredComponent<UiButton>().FocusOnShow = true;
        List<SceneObject> buttons = [again];
        if (watchable)
        {
            var watch = Button(card, nameof(GameManager.WatchReplay), new RectF(294, 286, 126, 72), "WATCH", static m => m.WatchReplay(), SceneUi.SecondaryButtonColour);
            SceneUi.CaptionOf(watch).FontSize = 26;
            buttons.Add(watch);
        }

        var characters = Button(card, nameof(GameManager.charactersBtn), new RectF(80, 372, 340, 56), "CHARACTERS", static m => m.charactersBtn(),
            SceneUi.SecondaryButtonColour);
        var menu = Button(card, nameof(GameManager.backtoMenuBtn), new RectF(80, 442, 340, 56), "MENU", static m => m.backtoMenuBtn(),
            SceneUi.SecondaryButtonColour);
        menu.GetRequiredComponent<UiButton>().PressedByBack = true;
        buttons.AddRange([characters, menu]);
        _gameOverPanel.AddComponent(new EndOfRunSummary
        {
            RunScore = runScore,
            NewBest = newBest,
            RunCoins = runCoins,
            Card = card.GetRequiredComponent<UiImage>(),
            // Every button moves up with the rest when there is no new best to show.
            BelowNewBest = [runCoins, .. UiElementsOf(buttons)],
        });
        _gameOverPanel.SetActive(false);
    }

    // A loop rather than a query: the scene is built on the way to a run's first frame, which needs nothing else of
    // the query library.
    private static List<UiElement> UiElementsOf(List<SceneObject> objects)
    {
        var elements = new List<UiElement>();
        foreach (var item in objects)
        {
            foreach (var component in item.Components)
            {
                if (component is UiElement element)
                {
                    elements.Add(element);
                }
            }
        }

        return elements;
    }
}
