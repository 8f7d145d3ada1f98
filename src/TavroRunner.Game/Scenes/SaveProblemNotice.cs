using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// A small line at the top of the window while the disk refuses the saved game's writes (a full disk, a read-only
/// folder). The game goes on and keeps every change; the player should know it is not yet safe to quit. It sits
/// on the overlay, over every scene, and catches no presses. An achievement's toast takes the same place for its
/// few seconds, and the line gives way to it meanwhile rather than be drawn through.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string ObjectName = "saveProblemNotice";

    public const string Text = "Progress can't be saved right now";

    private static readonly RectF s_area = new(340, 8, 600, 42);

    private SceneObject _strip = null!;

    /// <summary>Adds the notice to the overlay once; later calls find it there.</summary>
    public static void EnsureOn(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (stage.Find(ObjectName) is not null)
        {
            return;
        }

        var root = stage.CreateOverlay(ObjectName);
        var notice = root.AddComponent(new SaveProblemNotice());
        notice._strip = SceneUi.Group(stage, root, "saveProblemStrip", s_area);
        notice._strip.GetComponent<UiImage>()!.Color = new Rgba(120, 30, 30, 215);
        SceneUi.Label(stage, notice._strip, "saveProblemText", new RectF(0, 0, s_area.Width, s_area.Height), Text, 28);
        notice._strip.SetActive(false);
    }

    /// <summary>Whether the notice shows now.</summary>
    public bool IsShown => _strip.ActiveSelf;

    protected override void OnFrame()
    {
        var unsaved = Stage.Services.Store.SaveProblem is not null && Stage.Find(LocalAchievementToast.ObjectName) is null;
        if (unsaved != _strip.ActiveSelf)
        {
            _strip.SetActive(unsaved);
        }
    }
}
