using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// A small line at the top of the window while the disk refuses the saved game's writes (a full disk, a read-only
/// folder). The game goes on and keeps every change; the player should know it is not yet safe to quit. It sits
/// on the overlay, over every scene, and catches no presses. A scene whose top is taken keeps a place for it
/// (an object named <see cref="SlotName"/>). An achievement's toast takes the same place for its few seconds,
/// and the line gives way to it meanwhile rather than be drawn through.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string ObjectName = "saveProblemNotice";

    public const string Text = "Progress can't be saved right now";

    /// <summary>The name of the object whose rectangle a scene keeps for the notice, where it covers nothing.</summary>
    public const string SlotName = "saveProblemSlot";

    /// <summary>Where the notice shows in a scene that keeps no place for it: between the coins and the score.</summary>
    private static readonly RectF s_area = new(340, 4, 600, 40);

    private SceneObject _strip = null!;
    private UiImage _face = null!;
    private UiLabel _label = null!;
    private RectF _placed;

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
        notice._face = notice._strip.GetComponent<UiImage>()!;
        notice._face.Color = new Rgba(120, 30, 30, 215);
        notice._label = SceneUi.Label(stage, notice._strip, "saveProblemText", new RectF(0, 0, s_area.Width, s_area.Height), Text, 28)
            .GetComponent<UiLabel>()!;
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

        if (unsaved)
        {
            FitInto(Stage.Find(SlotName)?.GetComponent<UiElement>()?.CanvasRect ?? s_area);
        }
    }

    /// <summary>Takes the place given, the text sized to its height.</summary>
    private void FitInto(RectF area)
    {
        if (_placed == area)
        {
            return;
        }

        _placed = area;
        _face.Position = new(area.X, area.Y);
        _face.Size = new(area.Width, area.Height);
        _label.Size = new(area.Width, area.Height);
        _label.FontSize = MathF.Round(area.Height * 2 / 3);
    }
}
