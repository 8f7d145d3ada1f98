using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Game.Automation;

/// <summary>
/// Plays the gameplay scene by itself, for demos, soak runs and benchmarks: it accepts the consent form,
/// closes full-screen ads, starts runs, declines the revive offer, plays again, and jumps when an obstacle
/// comes within reach. Given an <see cref="IRunPlayer"/>, it leaves the jumps and the revive offers to that player,
/// and closes a revive video once the run goes on behind it.
/// </summary>
public sealed class Autopilot(IRunPlayer? player = null)
{
    /// <summary>
    /// Seconds from a jump to its highest point (jump speed over gravity); pressing this long before an obstacle
    /// arrives puts the runner at the top of its arc right above it.
    /// </summary>
    private const float SecondsToApex = World.Player.JumpSpeed / World.Player.GravityAcceleration;

    /// <summary>Presses a little early, so the runner's front clears the obstacle's front.</summary>
    private const float LeadUnits = 0.1f;

    /// <summary>Full-screen ads that may be closed at once; a rewarded video is left to play to its end.</summary>
    private static readonly string[] s_closableAds = [LocalAdView.AppOpenName, LocalAdView.InterstitialName];

    private readonly List<SceneObject> _obstacles = [];

    /// <summary>The revive offer on screen has had its answer; a person answers each offer once.</summary>
    private bool _offerAnswered;

    /// <summary>
    /// How far ahead of the runner, in world units, an obstacle should be when the jump is pressed at this world
    /// speed: the runner is then at the top of its arc as the obstacle passes under it.
    /// </summary>
    public static float IdealTakeOffDistance(float speed) => speed * SecondsToApex + LeadUnits;

    /// <summary>The input the autopilot gives for the next frame of <paramref name="stage"/>, whose game it reads (its current stage from now on).</summary>
    public InputFrame Decide(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        stage.MakeCurrent();
        var input = default(InputFrame);
        // Every overlay that waits for an answer (the consent form, a full-screen ad) pauses the world, so a
        // moving world has none to look for.
        if (stage.IsPaused)
        {
            input.ClickTarget = OverlayAnswer(stage);
            return input;
        }

        if (GameManager.Instance is not { } manager)
        {
            return input;
        }

        var offerOpen = manager.revivePanel is { ActiveInHierarchy: true };
        if (!offerOpen)
        {
            _offerAnswered = false;
        }

        if (manager.tapToPlay is { ActiveInHierarchy: true })
        {
            input.PrimaryActionPressed = true;
        }
        else if (offerOpen)
        {
            if (!_offerAnswered)
            {
                _offerAnswered = true;
                var revive = player?.TakesRevive() ?? false;
                input.ClickTarget = Control(stage, revive ? nameof(GameManager.watchReviveVideo) : nameof(GameManager.closeReviveBtn));
            }
        }
        else if (manager.gameOverPanel is { ActiveInHierarchy: true })
        {
            input.ClickTarget = Control(stage, nameof(GameManager.NewGame));
        }
        else if (manager.isgameRunning && (player?.Jumps(stage, manager) ?? ObstacleWithinReach(stage, manager.gameSpeed)))
        {
            input.PrimaryActionPressed = true;
        }

        return input;
    }

    /// <summary>The control that answers the overlay on screen, or null when none waits for the autopilot.</summary>
    private static UiButton? OverlayAnswer(Stage stage)
    {
        if (Shown(stage, LocalConsentForm.ObjectName) is not null)
        {
            return Control(stage, LocalConsentForm.AcceptName);
        }

        foreach (var format in s_closableAds)
        {
            if (Shown(stage, format)?.FindDescendant(LocalAdView.CloseName)?.GetComponent<UiButton>() is { } close)
            {
                return close;
            }
        }

        // The reward has restarted the run behind the video; only closing it lets the world move again.
        return GameManager.Instance is { isgameRunning: true }
            ? Shown(stage, LocalAdView.RewardedName)?.FindDescendant(LocalAdView.CloseName)?.GetComponent<UiButton>()
            : null;
    }

    public void Drive(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Queue(Decide(host.Stage));
    }

    private bool ObstacleWithinReach(Stage stage, float speed)
    {
        var runner = stage.FindComponent<World.Player>();
        if (runner?.character is not { IsGrounded: true } mover)
        {
            return false;
        }

        var x = runner.Owner.Transform.WorldPosition.X;
        var reach = IdealTakeOffDistance(speed);
        _obstacles.Clear();
        stage.FindAllWithTag(GameManager.ObstacleTag, _obstacles);
        foreach (var obstacle in _obstacles)
        {
            var distance = obstacle.Transform.WorldPosition.X - x;
            if (distance > -mover.Radius && distance <= reach)
            {
                return true;
            }
        }

        return false;
    }

    private static UiButton? Control(Stage stage, string name) => stage.Find(name)?.GetComponent<UiButton>();

    private static SceneObject? Shown(Stage stage, string name) => stage.Find(name) is { ActiveInHierarchy: true } obj ? obj : null;
}
