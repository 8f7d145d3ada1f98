using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Art;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The gameplay scene's canvas: coins and scores, the start prompt in both shades, the sound toggle, the
/// action buttons, popups, the revive offer and the end-of-run panel. Controls call the run controller,
/// which is wired in <see cref="Configure"/> once it exists.
/// </summary>
public sealed class GameplayHud
{
    private readonly List<(UiButton Button, Action<GameManager> Call)> _bindings = [];

    private GameplayHud(Stage stage) => Stage = stage;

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
    private UiLabel _videosLeftText = null!;
    private UiLabel _coinsUnlockText = null!;
    private UiLabel _gotCoinsText = null!;
    private SceneObject _tapToPlay = null!;
    private SceneObject _whiteTapToPlay = null!;
    private SceneObject _blackTapToPlay = null!;
    private SceneObject _revivePanel = null!;
    private SceneObject _gameOverPanel = null!;
    private SceneObject _playBtn = null!;
    private SceneObject _videoBtn = null!;
    private SceneObject _coinsUnlockBtn = null!;
    private SceneObject _tikTokBtn = null!;
    private SceneObject _quilloBtn = null!;
    private readonly List<SceneObject> _popups = [];

    public static GameplayHud Build(Stage stage)
    {
        var hud = new GameplayHud(stage);
        hud.BuildAll();
        return hud;
    }

    /// <summary>Hands the run controller its labels and panels and points the controls at it.</summary>
    public GameManager Configure(GameManager manager)
    {
        manager.mainGameplay = MainGameplayWorld;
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
        manager.playBtn = _playBtn;
        manager.videoBtn = _videoBtn;
        manager.coinsUnlockBtn = _coinsUnlockBtn;
        manager.tikTokBtn = _tikTokBtn;
        manager.quilloBtn = _quilloBtn;
        manager.videosLeftText = _videosLeftText;
        manager.coinsUnlockText = _coinsUnlockText;
        manager.popupDialogue = [.. _popups];
        manager.gotCoinsText = _gotCoinsText;
        foreach (var (button, call) in _bindings)
        {
            button.Clicked = () => call(manager);
        }

        return manager;
    }

    private SceneObject Button(SceneObject? parent, string operation, RectF rect, string caption, Action<GameManager> call, Rgba? colour = null)
    {
        var obj = SceneUi.Button(Stage, parent, operation, rect, caption, static () => { }, colour);
        _bindings.Add((obj.GetRequiredComponent<UiButton>(), call));
        return obj;
    }

    private void BuildAll()
    {
        MainGameplayWorld = Stage.CreateObject("mainGameplay");
        var canvas = SceneUi.Group(Stage, null, "canvas", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));

        BuildTopBar(canvas);
        BuildStartScreen(canvas);
        BuildActionButtons(canvas);
        BuildPopups(canvas);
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

        _soundText = SceneUi.Label(Stage, _tapToPlay, "soundText", new RectF(24, 78, 200, 48), GameManager.SoundOffCaption, 26);
        _soundText.Owner.AddComponent(new UiImage { Position = new(24, 78), Size = new(200, 48), Color = new Rgba(0, 0, 0, 70) });
        var toggle = Stage.CreateObject(nameof(GameManager.SoundAdjust), _soundText.Owner);
        toggle.AddComponent(new UiButton { Position = new(0, 0), Size = new(200, 48) });
        _bindings.Add((toggle.GetRequiredComponent<UiButton>(), static m => m.SoundAdjust()));

        Button(_tapToPlay, nameof(GameManager.watchVideoCoins), new RectF(1036, 100, 220, 52), "+50 COINS", static m => m.watchVideoCoins(),
            SceneUi.SecondaryButtonColour);

        SceneObject StartPromptShade(string name, Rgba colour)
        {
            var shade = SceneUi.Group(Stage, _tapToPlay, name, new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
            SceneUi.Label(Stage, shade, "title", new RectF(0, 200, UiCanvas.Width, 90), "TAP TO PLAY", 80, colour: colour);
            SceneUi.Label(Stage, shade, "hint", new RectF(0, 294, UiCanvas.Width, 40), "Click, tap or press Space to jump", 28, colour: colour);
            return shade;
        }
    }

    private void BuildActionButtons(SceneObject canvas)
    {
        var slot = new RectF(520, 540, 240, 70);
        _playBtn = Button(canvas, "playBtn", slot, "PLAY", static m => m.NewGame());
        _coinsUnlockBtn = Button(canvas, "coinsUnlockBtn", slot, "", static m => m.unlockCoinBtn());
        _coinsUnlockText = Caption(_coinsUnlockBtn, "coinsUnlockText");
        _videoBtn = Button(canvas, "videoBtn", slot, "", static _ => GameManager.WatchVideoBtn());
        _videosLeftText = Caption(_videoBtn, "videosLeftText");
        _tikTokBtn = Button(canvas, "tikTokBtn", slot, "OPEN VIDEO", static m => m.linkBtnClicked());
        _quilloBtn = Button(canvas, "quilloBtn", slot, "GET THE GAME", static m => m.linkBtnClicked());
        foreach (var b in new[] { _playBtn, _coinsUnlockBtn, _videoBtn, _tikTokBtn, _quilloBtn })
        {
            b.SetActive(false);
        }

        static UiLabel Caption(SceneObject button, string name)
        {
            var caption = button.FindDescendant("caption")!;
            caption.Name = name;
            return caption.GetRequiredComponent<UiLabel>();
        }
    }

    private void BuildPopups(SceneObject canvas)
    {
        string[] texts =
        [
            "Not enough coins!",
            "No videos right now.\nPlease try again later.",
            "",
            "You got 200 coins for joining the community!",
        ];
        foreach (var type in Enum.GetValues<PopupType>())
        {
            var popup = SceneUi.Panel(Stage, canvas, type.ToString(), new RectF(340, 110, 600, 120), new Rgba(20, 24, 40, 240));
            var label = SceneUi.Label(Stage, popup, "text", new RectF(10, 10, 580, 100), texts[(int)type], 32, colour: SceneUi.Accent);
            if (type == PopupType.gotCoins)
            {
                label.Owner.Name = "gotCoinsText";
                _gotCoinsText = label;
            }

            popup.SetActive(false);
            _popups.Add(popup);
        }
    }

    private void BuildRevivePanel(SceneObject canvas)
    {
        _revivePanel = SceneUi.Panel(Stage, canvas, "revivePanel", new RectF(410, 150, 460, 400));
        SceneUi.Label(Stage, _revivePanel, "title", new RectF(0, 24, 460, 56), "CONTINUE?", 52, colour: SceneUi.Accent);
        _countDownText = SceneUi.Label(Stage, _revivePanel, "countDownText", new RectF(0, 92, 460, 120), "5", 120);
        Button(_revivePanel, nameof(GameManager.closeReviveBtn), new RectF(60, 316, 340, 56), "NO THANKS", static m => m.closeReviveBtn(),
            SceneUi.SecondaryButtonColour);
        Button(_revivePanel, nameof(GameManager.watchReviveVideo), new RectF(60, 236, 340, 68), "WATCH VIDEO", static m => m.watchReviveVideo());
        _revivePanel.SetActive(false);
    }

    private void BuildGameOverPanel(SceneObject canvas)
    {
        _gameOverPanel = SceneUi.Panel(Stage, canvas, "gameOverPanel", new RectF(390, 130, 500, 460));
        SceneUi.Label(Stage, _gameOverPanel, "title", new RectF(0, 24, 500, 64), "GAME OVER", 60, colour: SceneUi.Accent);
        SceneUi.Label(Stage, _gameOverPanel, "bestCaption", new RectF(0, 100, 500, 32), "BEST", 28);
        _endBest = SceneUi.Label(Stage, _gameOverPanel, "hiScoreTextEnd", new RectF(0, 134, 500, 56), "00000", 52);
        Button(_gameOverPanel, nameof(GameManager.NewGame), new RectF(80, 214, 340, 72), "PLAY AGAIN", static m => m.NewGame());
        Button(_gameOverPanel, nameof(GameManager.charactersBtn), new RectF(80, 300, 340, 56), "CHARACTERS", static m => m.charactersBtn(),
            SceneUi.SecondaryButtonColour);
        Button(_gameOverPanel, nameof(GameManager.backtoMenuBtn), new RectF(80, 370, 340, 56), "MENU", static m => m.backtoMenuBtn(),
            SceneUi.SecondaryButtonColour);
        _gameOverPanel.SetActive(false);
    }
}
