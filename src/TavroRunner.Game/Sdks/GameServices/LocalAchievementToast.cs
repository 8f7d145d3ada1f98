using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// A short notice that an achievement was unlocked. It sits at the top of the screen, between the coins and
/// the score and above the sky the obstacles never reach, and it lets presses through to the run.
/// </summary>
internal sealed class LocalAchievementToast : Component
{
    public const string ObjectName = "achievementToast";

    /// <summary>How long the toast shows, in seconds of overlay time.</summary>
    public const float ShowSeconds = 3f;

    private static readonly Vector2 s_size = new(440, 72);
    private static readonly Rgba s_face = new(30, 36, 56, 235);
    private static readonly Rgba s_accent = new(255, 214, 90);

    private float _left = ShowSeconds;

    public static void Show(Stage stage, AchievementDefinition achievement)
    {
        stage.Find(ObjectName)?.Remove();
        // Not a blocking overlay: a press on the toast is a jump like any other.
        var root = stage.CreateOverlay(ObjectName);
        root.AddComponent(new UiImage { Position = new Vector2((UiCanvas.Width - s_size.X) / 2, 14), Size = s_size, Color = s_face });
        SceneUi.Label(stage, root, "toastCaption", new RectF(0, 6, s_size.X, 26), "Achievement unlocked", 20, colour: s_accent);
        SceneUi.Label(stage, root, "toastTitle", new RectF(0, 32, s_size.X, 34), achievement.Title, 28, colour: Rgba.White);
        root.AddComponent(new LocalAchievementToast());
    }

    protected override void OnFrame()
    {
        _left -= DeltaTime;
        if (_left <= 0)
        {
            Owner.Remove();
        }
    }
}
