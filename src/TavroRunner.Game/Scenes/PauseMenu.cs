using System.Globalization;
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Routines;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Esc during a run, or minimising the window or leaving it, pauses the world behind a "PAUSED" card, which
/// stays when the window comes back; Esc or the resume button carries on after a 3-2-1, so the player's hand
/// is ready before the world moves. Minimised at any other moment (a revive countdown, say) the world simply
/// waits until the window is back. It lives on the overlay, so it keeps working while the world stands still.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The pause reason this menu holds the world with.</summary>
    public const string PauseReason = "pause";

    /// <summary>The pause reason while the window is minimised outside a run.</summary>
    public const string BackgroundReason = "background";

    public const string ObjectName = "pauseMenu";

    /// <summary>How long each number of the count back into the run shows, in seconds.</summary>
    public const float CountInBeatSeconds = 0.5f;

    /// <summary>The numbers counted down before the world moves again.</summary>
    public const int CountInFrom = 3;

    private SceneObject _card = null!;
    private UiLabel _hint = null!;
    private UiLabel _countIn = null!;
    private RoutineHandle? _counting;

    /// <summary>Adds the menu to the overlay once; later calls find it there.</summary>
    public static void EnsureOn(Stage stage)
    {
        if (stage.Find(ObjectName) is not null)
        {
            return;
        }

        // Children take their parent's layer, so the scene's UI pieces build the card on the overlay.
        var root = stage.CreateOverlay(ObjectName);

        // Above the banner, which the network makes later, so the pause dims it too.
        root.DrawnOnTop = true;
        var menu = root.AddComponent(new PauseMenu());
        menu._card = SceneUi.Modal(stage, root, "pauseCard");
        // Wide enough for the hint to name the longest key a player can pause with ("Keypad Enter").
        var panel = SceneUi.Panel(stage, menu._card, "pausePanel", new RectF(360, 180, 560, 340));
        SceneUi.Label(stage, panel, "title", new RectF(0, 30, 560, 70), "PAUSED", 64, colour: SceneUi.Accent);
        menu._hint = SceneUi.Label(stage, panel, "hint", new RectF(0, 106, 560, 32), "", 26);
        var resume = SceneUi.Button(stage, panel, nameof(Resume), new RectF(140, 160, 280, 72), "RESUME", menu.Resume);
        resume.GetRequiredComponent<UiButton>().FocusOnShow = true;
        SceneUi.Button(stage, panel, nameof(OpenSettings), new RectF(140, 250, 280, 56), "SETTINGS", menu.OpenSettings, SceneUi.SecondaryButtonColour);
        menu._card.SetActive(false);
        // On a panel of its own: the number must read on the palest sky as well as the darkest.
        var countPanel = SceneUi.Panel(stage, root, "resumeCountInPanel", SceneUi.Centred(new Vector2(220, 220)));
        menu._countIn = SceneUi.Label(stage, countPanel, "resumeCountIn", new RectF(0, 0, 220, 220), "", 160, colour: SceneUi.Accent);
        countPanel.SetActive(false);
    }

    /// <summary>The world is held by the card or by the count back into the run.</summary>
    public bool IsOpen => Stage.IsPausedFor(PauseReason);

    /// <summary>The card is gone and the 3-2-1 is showing; the world still stands.</summary>
    public bool IsCountingIn => _counting is not null;

    protected override void OnActivated()
    {
        Stage.Services.App.Backgrounded += OnBackgrounded;
        Stage.Services.App.Foregrounded += OnForegrounded;
    }

    protected override void OnDeactivated()
    {
        Stage.Services.App.Backgrounded -= OnBackgrounded;
        Stage.Services.App.Foregrounded -= OnForegrounded;
    }

    protected override void OnFrame()
    {
        // The settings screen above the card answers Esc itself, one step at a time.
        if ((!Input.BackPressed && !Input.PausePressed) || SettingsScreen.IsOpenOn(Stage))
        {
            return;
        }

        if (IsOpen && !IsCountingIn)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }

    /// <summary>
    /// Pauses a run in progress, or stops a count back into it; an ad or the consent form already holding the
    /// world keeps it.
    /// </summary>
    public void Open()
    {
        if ((Stage.IsPaused && !IsOpen) || GameManager.Instance is not { isgameRunning: true })
        {
            return;
        }

        StopCountIn();
        Stage.Pause(PauseReason);
        _hint.Text = $"Press {InputNames.Of(InputBindings.Load(Stage.Services.Store).PauseKey)} to carry on";
        _card.SetActive(true);
    }

    /// <summary>The settings screen, above the card; the card waits behind it.</summary>
    public void OpenSettings() => SettingsScreen.Open(Stage, Dismiss);

    /// <summary>Lets go of the world at once, with no count: the scene is about to start afresh.</summary>
    private void Dismiss()
    {
        StopCountIn();
        _card.SetActive(false);
        Stage.Resume(PauseReason);
    }

    /// <summary>Takes the card away and counts 3-2-1 before the world moves again.</summary>
    public void Resume()
    {
        if (!_card.ActiveSelf)
        {
            return;
        }

        _card.SetActive(false);
        _countIn.Owner.Parent!.SetActive(true);
        _counting = StartRoutine(CountIn());
    }

    private IEnumerator<Wait> CountIn()
    {
        for (var n = CountInFrom; n > 0; n--)
        {
            _countIn.Text = n.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(CountInBeatSeconds);
        }

        // Over by itself: nothing left to stop.
        _counting = null;
        StopCountIn();
        Stage.Resume(PauseReason);
    }

    private void StopCountIn()
    {
        if (_counting is { } counting)
        {
            _counting = null;
            StopRoutine(counting);
        }

        _countIn.Owner.Parent!.SetActive(false);
    }

    private void OnBackgrounded()
    {
        Open();
        if (!IsOpen)
        {
            Stage.Pause(BackgroundReason);
        }
    }

    private void OnForegrounded() => Stage.Resume(BackgroundReason);
}
