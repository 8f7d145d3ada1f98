using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.Local;

namespace TavroRunner.Game.Automation;

/// <summary>
/// Plays the gameplay scene by itself, for demos, soak runs and benchmarks: it accepts the consent form,
/// closes full-screen ads, starts runs, declines the revive offer, plays again, and jumps when an obstacle
/// comes within reach.
/// </summary>
public sealed class Autopilot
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

    /// <summary>The input the autopilot gives for the next frame of <paramref name="stage"/>.</summary>
    public InputFrame Decide(Stage stage)
    {
        var input = default(InputFrame);
        if (Shown(stage, LocalConsentForm.ObjectName) is not null)
        {
            input.ClickTarget = Control(stage, LocalConsentForm.AcceptName);
            return input;
        }

        foreach (var format in s_closableAds)
        {
            if (Shown(stage, format)?.FindDescendant(LocalAdView.CloseName)?.GetComponent<UiButton>() is { } close)
            {
                input.ClickTarget = close;
                return input;
            }
        }

        if (GameManager.Instance is not { } manager || stage.IsPaused)
        {
            return input;
        }

        if (manager.tapToPlay is { ActiveInHierarchy: true })
        {
            input.JumpKeyPressed = true;
        }
        else if (manager.revivePanel is { ActiveInHierarchy: true })
        {
            input.ClickTarget = Control(stage, nameof(GameManager.closeReviveBtn));
        }
        else if (manager.gameOverPanel is { ActiveInHierarchy: true })
        {
            input.ClickTarget = Control(stage, nameof(GameManager.NewGame));
        }
        else if (manager.isgameRunning && ObstacleWithinReach(stage, manager.gameSpeed))
        {
            input.JumpKeyPressed = true;
        }

        return input;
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
        var reach = speed * SecondsToApex + LeadUnits;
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
