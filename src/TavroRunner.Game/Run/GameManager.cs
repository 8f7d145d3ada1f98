using TavroRunner.Engine.Core;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Run;

/// <summary>
/// The run controller of a scene that shows a runner: starts runs, raises the world speed, scores, keeps the
/// best score and the coin balance, ends the run, and is the hub the rest of the scene reaches through
/// <see cref="Instance"/> and the game events.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>Run speed a run starts at, in world units per second.</summary>
    public const float StartSpeed = 2.5f;

    /// <summary>Speed gained per second of running.</summary>
    public const float SpeedGainPerSecond = 0.025f;

    /// <summary>Score per world unit travelled.</summary>
    public const float ScorePerUnit = 4f;

    /// <summary>The speed ceiling the game's scenes run with, in world units per second.</summary>
    public const float DefaultMaxSpeed = 5f;

    /// <summary>The revive offer's countdown the game's scenes run with, in seconds.</summary>
    public const int DefaultWaitTime = 5;

    public SceneObject? mainGameplay;

    /// <summary>The start screen's character strip with its action buttons: hidden while a playable run is on.</summary>
    public SceneObject? CharacterStrip;

    /// <summary>The strip's prompt while a locked pick is previewed, and its hint line.</summary>
    public SceneObject? LockedPickPrompt;

    public UiLabel? LockedPickHintText;
    public currentScene currentScene;
    public float initialGameSpeed = 5f;
    public float gameSpeedIncrease = 0.1f;
    public float maxSpeed = DefaultMaxSpeed;
    public float gameSpeed;
    public SceneObject? tapToPlay;
    public SceneObject? whiteTapToPlay;
    public SceneObject? blackTapToPlay;
    public UiLabel? labelHiText;
    public List<UiLabel> hiScoreText = [];
    public UiLabel? scoreText;
    public UiLabel? soundText;
    public SceneObject? revivePanel;
    public UiLabel? countDownText;
    public int waitTime = DefaultWaitTime;
    public SceneObject? gameOverPanel;
    public SceneObject? whiteMenu;
    public SceneObject? blackMenu;
    public UiLabel? coinsText;
    public int coins;
    public SceneObject? playBtn;
    public SceneObject? videoBtn;
    public SceneObject? coinsUnlockBtn;
    public SceneObject? tikTokBtn;
    public SceneObject? quilloBtn;
    public UiLabel? videosLeftText;
    public UiLabel? coinsUnlockText;
    public List<SceneObject> popupDialogue = [];
    public UiLabel? gotCoinsText;

    /// <summary>The text of the popup that names the character a random unlock won.</summary>
    public UiLabel? WonCharacterText;
    public List<SoundAudioClip> sounds = [];
    /// <summary>The current run's score, summed in double precision: a float stops counting after a few days of play.</summary>
    public double score;
    public bool isplayerRevived;
    public bool isgameRunning;
    public Engine.Routines.RoutineHandle? revivalTimerRoutine;
    public string linkText = "";
    public int activePlayerNo;

    private readonly List<SceneObject> _found = [];

    /// <summary>The run controller of the loaded scene, or null when there is none.</summary>
    public static GameManager? Instance { get => State.Instance; private set => State.Instance = value; }

    /// <summary>A second controller in a scene removes its own object; the first one stays the instance.</summary>
    protected override void OnCreated()
    {
        if (Instance is { IsRemoved: false })
        {
            Owner.Remove();
            return;
        }

        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Scene start: runs once every component of the scene has been created and enabled.</summary>
    protected override void OnStarted()
    {
        initialGameSpeed = StartSpeed;
        gameSpeedIncrease = SpeedGainPerSecond;
        var store = Stage.Services.Store;
        if (currentScene == currentScene.character)
        {
            NewGame();
        }
        else
        {
            GameConstant.isSoundOn = false;
            var best = store.GetFloat(GameConstant.HiScore, 0f);
            foreach (var label in hiScoreText)
            {
                ShowScore(label, best);
            }
        }

        coins = CoinBalance.Usable(store.GetInt(GameConstant.Coins, 0));
        ShowCount(coinsText, coins);
        if (GameConstant.discordBtnClicked && store.GetInt(GameConstant.Coins, 0) >= 200)
        {
            GameConstant.discordBtnClicked = false;
            RaiseDiscord200CoinsPopup();
        }
    }

    /// <summary>Per-frame update: only a scored run in the gameplay scene speeds up and scores.</summary>
    protected override void OnFrame()
    {
        if (!isgameRunning || currentScene != currentScene.gameplay)
        {
            return;
        }

        var dt = DeltaTime;
        if (gameSpeed <= maxSpeed)
        {
            gameSpeed += gameSpeedIncrease * dt;
        }

        score += (double)gameSpeed * ScorePerUnit * dt;
        RunSeconds += dt;
        ShowScore(scoreText, score);
    }

    /// <summary>Seconds the current run has scored over, revives included; the online board bounds a score by it.</summary>
    public double RunSeconds { get; private set; }

    /// <summary>Revives the run under way has had.</summary>
    private int _revives;

    internal bool IsRemoved => Owner.IsRemoved;

    private const int ScoreCharsMax = 20;

    /// <summary>The floor of a score with at least five digits, zero-padded.</summary>
    public static string FormatScore(double value)
    {
        Span<char> shown = stackalloc char[ScoreCharsMax];
        return new string(shown[..WriteScore(value, shown)]);
    }

    private const int ScoreDigitsMin = 5;

    /// <summary>
    /// Written digit by digit: the running score is shown every frame, and the general formatter's padded path
    /// cost more than the frame's physics. Anything a run cannot score (below zero) takes the general path.
    /// </summary>
    private static int WriteScore(double value, Span<char> into)
    {
        var floor = (long)Math.Floor(value);
        if (floor < 0)
        {
            floor.TryFormat(into, out var written, "D5", System.Globalization.CultureInfo.InvariantCulture);
            return written;
        }

        var digits = 1;
        for (var rest = floor / 10; rest > 0; rest /= 10)
        {
            digits++;
        }

        var length = Math.Max(ScoreDigitsMin, digits);
        for (var i = length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + (floor % 10));
            floor /= 10;
        }

        return length;
    }

    public static string FormatCount(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Scores and counts change many times a second; writing them as characters keeps a frame from allocating.
    private static void ShowScore(UiLabel? label, double value)
    {
        Span<char> shown = stackalloc char[ScoreCharsMax];
        label?.SetText(shown[..WriteScore(value, shown)]);
    }

    private static void ShowCount(UiLabel? label, int value)
    {
        Span<char> shown = stackalloc char[ScoreCharsMax];
        value.TryFormat(shown, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
        label?.SetText(shown[..length]);
    }

    private static void SetText(UiLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void Show(SceneObject? obj, bool visible) => obj?.SetActive(visible);

    private static void Show(UiLabel? label, bool visible) => label?.Owner.SetActive(visible);
}
