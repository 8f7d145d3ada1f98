using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Esc during a run, or minimising the window, pauses the world behind a "PAUSED" card; Esc or the resume
/// button carries on. It lives on the overlay, so it keeps working while the world stands still.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The pause reason this menu holds the world with.</summary>
    public const string PauseReason = "pause";

    public const string ObjectName = "pauseMenu";

    private SceneObject _card = null!;

    /// <summary>Adds the menu to the overlay once; later calls find it there.</summary>
    public static void EnsureOn(Stage stage)
    {
        if (stage.Find(ObjectName) is not null)
        {
            return;
        }

        var root = stage.CreateOverlay(ObjectName);
        root.AddComponent(new PauseMenu());
        var card = stage.CreateOverlay("pauseCard", root);
        card.AddComponent(new UiImage { Position = new(0, 0), Size = new(UiCanvas.Width, UiCanvas.Height), Color = new Rgba(10, 12, 24, 170), BlocksPointer = true });
        var panel = stage.CreateOverlay("pausePanel", card);
        panel.AddComponent(new UiImage { Position = new(440, 200), Size = new(400, 300), Color = SceneUi.PanelColour, BlocksPointer = true });
        Label(stage, panel, "title", new RectF(0, 36, 400, 70), "PAUSED", 64, SceneUi.Accent);
        Label(stage, panel, "hint", new RectF(0, 116, 400, 32), "Press Esc to carry on", 26, Rgba.White);
        var resume = stage.CreateOverlay(nameof(Resume), panel);
        resume.AddComponent(new UiImage { Position = new(60, 186), Size = new(280, 72), Color = SceneUi.ButtonColour });
        var button = resume.AddComponent(new UiButton { Position = new(60, 186), Size = new(280, 72) });
        Label(stage, resume, "caption", new RectF(0, 0, 280, 72), "RESUME", 34, SceneUi.ButtonTextColour);
        card.SetActive(false);
        var menu = root.GetRequiredComponent<PauseMenu>();
        menu._card = card;
        button.Clicked = menu.Resume;
    }

    private static void Label(Stage stage, SceneObject parent, string name, RectF rect, string text, float size, Rgba colour) =>
        stage.CreateOverlay(name, parent).AddComponent(new UiLabel { Position = rect.Min, Size = rect.Size, Text = text, FontSize = size, Color = colour });

    public bool IsOpen => Stage.IsPausedFor(PauseReason);

    protected override void OnActivated() => Stage.Services.App.Backgrounded += OnBackgrounded;

    protected override void OnDeactivated() => Stage.Services.App.Backgrounded -= OnBackgrounded;

    protected override void OnFrame()
    {
        if (!Input.BackPressed)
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
        if (IsOpen || Stage.IsPaused || GameManager.Instance is not { isgameRunning: true })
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

    private void OnBackgrounded() => Open();
}
