using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Esc during a run, or minimising the window, pauses the world behind a "PAUSED" card; Esc or the resume
/// button carries on. Minimised at any other moment (a revive countdown, say) the world simply waits until
/// the window is back. It lives on the overlay, so it keeps working while the world stands still.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The pause reason this menu holds the world with.</summary>
    public const string PauseReason = "pause";

    /// <summary>The pause reason while the window is minimised outside a run.</summary>
    public const string BackgroundReason = "background";

    public const string ObjectName = "pauseMenu";

    private SceneObject _card = null!;

    /// <summary>Adds the menu to the overlay once; later calls find it there.</summary>
    public static void EnsureOn(Stage stage)
    {
        if (stage.Find(ObjectName) is not null)
        {
            return;
        }

        // Children take their parent's layer, so the scene's UI pieces build the card on the overlay.
        var root = stage.CreateOverlay(ObjectName);
        var menu = root.AddComponent(new PauseMenu());
        menu._card = SceneUi.Panel(stage, root, "pauseCard", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height), new Rgba(10, 12, 24, 170));
        var panel = SceneUi.Panel(stage, menu._card, "pausePanel", new RectF(440, 200, 400, 300));
        SceneUi.Label(stage, panel, "title", new RectF(0, 36, 400, 70), "PAUSED", 64, colour: SceneUi.Accent);
        SceneUi.Label(stage, panel, "hint", new RectF(0, 116, 400, 32), "Press Esc to carry on", 26);
        SceneUi.Button(stage, panel, nameof(Resume), new RectF(60, 186, 280, 72), "RESUME", menu.Resume);
        menu._card.SetActive(false);
    }

    public bool IsOpen => Stage.IsPausedFor(PauseReason);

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
        if (!Input.BackPressed && !Input.PausePressed)
        {
            return;
        }

        if (IsOpen)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Pauses a run in progress; an ad or the consent form already holding the world keeps it.</summary>
    public void Open()
    {
        if (Stage.IsPaused || GameManager.Instance is not { isgameRunning: true })
        {
            return;
        }

        Stage.Pause(PauseReason);
        _card.SetActive(true);
    }

    public void Resume()
    {
        Stage.Resume(PauseReason);
        _card.SetActive(false);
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
