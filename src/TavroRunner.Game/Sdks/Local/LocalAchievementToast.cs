using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Platform;
using TavroRunner.Game.Sdks.Services;

namespace TavroRunner.Game.Sdks.Local;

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
        var root = OverlayKit.Panel(stage, ObjectName, null, new RectF((UiCanvas.Width - s_size.X) / 2, 14, s_size.X, s_size.Y), s_face);
        OverlayKit.Text(stage, "toastCaption", root, new RectF(0, 6, s_size.X, 26), "Achievement unlocked", 20, s_accent);
        OverlayKit.Text(stage, "toastTitle", root, new RectF(0, 32, s_size.X, 34), achievement.Title, 28, Rgba.White);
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
