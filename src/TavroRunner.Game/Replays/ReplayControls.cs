using System.Globalization;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Game.Replays;

/// <summary>
/// The viewer's controls over a replay, on the overlay layer of its stage (which a seek's reload leaves alone): what
/// is shown on top, and along the bottom restart, a step back, play or pause, a step on, the four speeds, a
/// timeline to click or drag to any moment, the time, and the way out. A veil under them catches every press that
/// misses them, so no click of the viewer's ever reaches the replayed run.
/// </summary>
public sealed class ReplayControls
{
    public const string ObjectName = "replayViewer";
    public const string PlayName = "replayPlay";
    public const string TimelineName = "replayTimeline";
    public const string TimeName = "replayTime";
    public const string CloseName = "replayClose";

    private const float BarHeight = 116;
    private const float BarTop = UiCanvas.Height - BarHeight;
    private const float TimelineLeft = 24;
    private const float TimelineWidth = UiCanvas.Width - 48;
    private static readonly Rgba s_bar = new(16, 18, 32, 225);
    private static readonly Rgba s_track = new(60, 66, 96);

    private readonly ReplayPlayback _playback;
    private readonly Dictionary<float, UiImage> _speeds = [];
    private UiLabel _play = null!;
    private UiLabel _time = null!;
    private UiImage _progress = null!;

    private ReplayControls(ReplayPlayback playback) => _playback = playback;

    internal static ReplayControls Build(Stage stage, ReplayPlayback playback)
    {
        var controls = new ReplayControls(playback);
        controls.BuildAll(stage);
        return controls;
    }

    /// <summary>Brings the captions, the speeds and the timeline up to where the playback stands.</summary>
    internal void Show()
    {
        _play.Text = _playback.Playing ? "PAUSE" : _playback.Position >= _playback.EndStep ? "AGAIN" : "PLAY";
        _time.Text = $"{Clock(_playback.Position)} / {Clock(_playback.EndStep)}";
        var done = _playback.EndStep == 0 ? 1 : (float)_playback.Position / _playback.EndStep;
        _progress.Size = new System.Numerics.Vector2(Math.Max(2, TimelineWidth * done), _progress.Size.Y);
        foreach (var (speed, image) in _speeds)
        {
            image.Color = speed == _playback.Speed ? SceneUi.ButtonColour : SceneUi.SecondaryButtonColour;
        }
    }

    private void BuildAll(Stage stage)
    {
        var root = SceneUi.Overlay(stage, ObjectName, new RectF(0, 0, UiCanvas.Width, UiCanvas.Height), Rgba.Transparent);
        var replay = _playback.Replay;
        var name = CharacterNames.Of((PlayerType)replay.Character).ToUpperInvariant();
        // All along the bottom, over the ground: the run's score and coins at the top stay in sight.
        var bar = SceneUi.Panel(stage, root, "replayBar", new RectF(0, BarTop, UiCanvas.Width, BarHeight), s_bar);
        SceneUi.Label(stage, bar, "replayTitle", new RectF(24, 82, 700, 28),
            $"REPLAY  {name}  {GameManager.FormatScore((float)replay.Outcome.Score)}", 24, TextAlignment.Left, SceneUi.Accent);
        SceneUi.Label(stage, bar, "replayKeys", new RectF(560, 84, 696, 26), "Space play/pause   < > step   1-4 speed   Esc leave", 20,
            TextAlignment.Right, Rgba.White);
        var timeline = SceneUi.Button(stage, bar, TimelineName, new RectF(TimelineLeft, 8, TimelineWidth, 18), "",
            () => _playback.SeekTo((stage.Input.PointerPosition.X - TimelineLeft) / TimelineWidth), s_track);
        timeline.GetRequiredComponent<UiButton>().Focusable = false;
        _progress = SceneUi.Fill(stage, timeline, "replayProgress", new RectF(0, 0, 2, 18), SceneUi.Accent).GetRequiredComponent<UiImage>();

        var x = 24f;
        SceneObject Control(string operation, float width, string caption, Action action, Rgba? colour = null)
        {
            var button = SceneUi.Button(stage, bar, operation, new RectF(x, 34, width, 42), caption, action, colour ?? SceneUi.SecondaryButtonColour, fontSize: 22);
            x += width + 8;
            return button;
        }

        Control("replayRestart", 110, "START", () => _playback.SeekTo(0));
        Control("replayStepBack", 56, "<", _playback.StepBack);
        var play = Control(PlayName, 120, "PAUSE", _playback.TogglePlay, SceneUi.ButtonColour);
        play.GetRequiredComponent<UiButton>().FocusOnShow = true;
        _play = SceneUi.CaptionOf(play);
        Control("replayStepForward", 56, ">", _playback.StepForward);
        x += 16;
        foreach (var speed in ReplayPlayback.Speeds)
        {
            var caption = $"x{speed.ToString(CultureInfo.InvariantCulture)}";
            _speeds[speed] = Control($"replaySpeed{caption}", 72, caption, () => _playback.SetSpeed(speed)).GetRequiredComponent<UiImage>();
        }

        _time = SceneUi.Label(stage, bar, TimeName, new RectF(x + 16, 38, 300, 36), "", 26, TextAlignment.Left, Rgba.White);
        var close = SceneUi.Button(stage, bar, CloseName, new RectF(UiCanvas.Width - 24 - 130, 34, 130, 42), "LEAVE", _playback.Leave,
            SceneUi.SecondaryButtonColour, fontSize: 22);
        close.GetRequiredComponent<UiButton>().PressedByBack = true;
        Show();
    }

    private static string Clock(long step)
    {
        var seconds = (int)(step / 60);
        return $"{seconds / 60}:{seconds % 60:D2}";
    }
}
