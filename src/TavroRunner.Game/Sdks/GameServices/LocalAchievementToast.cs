using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// A short notice that an achievement was unlocked. It sits at the top of the screen, between the coins and
/// the score and above the sky the obstacles never reach, and it lets presses through to the run. It never
/// covers a panel or a control: where the top is taken (the roster's banner) it moves to the roster's free
/// column, and while a panel is up there too (the settings, the privacy panel, the pause card, the end of a
/// run) it waits unseen with its time standing still, so it does not run out where nobody sees it.
/// </summary>
internal sealed class LocalAchievementToast : Component
{
    public const string ObjectName = "achievementToast";

    /// <summary>How long the toast shows, in seconds of overlay time.</summary>
    public const float ShowSeconds = 3f;

    private static readonly Vector2 s_size = new(440, 72);
    private static readonly Rgba s_face = new(30, 36, 56, 235);
    private static readonly Rgba s_accent = new(255, 214, 90);

    /// <summary>Where it may sit, in the order it is tried; the second is the roster's column under its popups.</summary>
    private static readonly RectF[] s_places =
    [
        new((UiCanvas.Width - s_size.X) / 2, 14, s_size.X, s_size.Y),
        new(46, 336, s_size.X, s_size.Y),
    ];

    private float _left = ShowSeconds;
    private UiImage _face = null!;

    public static void Show(Stage stage, AchievementDefinition achievement)
    {
        stage.Find(ObjectName)?.Remove();
        // Not a blocking overlay: a press on the toast is a jump like any other.
        var root = stage.CreateOverlay(ObjectName);
        var face = root.AddComponent(new UiImage { Position = s_places[0].Min, Size = s_size, Color = s_face });
        SceneUi.Label(stage, root, "toastCaption", new RectF(0, 6, s_size.X, 26), "Achievement unlocked", 20, colour: s_accent);
        SceneUi.Label(stage, root, "toastTitle", new RectF(0, 32, s_size.X, 34), achievement.Title, 28, colour: Rgba.White);

        // Decided before the first draw, so it never flashes over a panel that is already up.
        root.AddComponent(new LocalAchievementToast { _face = face }).FindPlace();
    }

    protected override void OnFrame()
    {
        if (!FindPlace())
        {
            return;
        }

        _left -= DeltaTime;
        if (_left <= 0)
        {
            Owner.Remove();
        }
    }

    /// <summary>Moves to the first free place and shows there; false, and hidden, when every place is taken.</summary>
    private bool FindPlace()
    {
        var shows = false;
        foreach (var place in s_places)
        {
            if (!Stage.TakesPressesWithin(place, except: Owner))
            {
                _face.Position = place.Min;
                shows = true;
                break;
            }
        }

        if (_face.Enabled != shows)
        {
            _face.Enabled = shows;
            foreach (var line in Owner.Children)
            {
                line.SetActive(shows);
            }
        }

        return shows;
    }
}
