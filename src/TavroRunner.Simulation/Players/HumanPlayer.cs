using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Simulation.Players;

/// <summary>
/// A person at the keyboard: sees each obstacle reach the point where they usually start to act, and presses
/// after a reaction time of the moment; takes a revive offer with a set chance. Draws from its own seeded
/// stream, so the run repeats.
/// </summary>
public sealed class HumanPlayer : IRunPlayer
{
    /// <summary>The smallest uniform draw fed to a logarithm, which would be infinite at 0.</summary>
    private const double SmallestDraw = 1e-9;

    private readonly SkillLevel _skill;
    private readonly double _reviveChance;
    private readonly IRandomSource _random;
    private readonly List<SceneObject> _seen = [];
    private readonly List<SceneObject> _found = [];
    private readonly List<double> _pressAt = [];
    private Player? _runner;

    /// <param name="reviveChance">Share of revive offers taken, from 0 to 1.</param>
    public HumanPlayer(SkillLevel skill, double reviveChance, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(skill);
        ArgumentNullException.ThrowIfNull(random);
        _skill = skill;
        _reviveChance = reviveChance;
        _random = random;
    }

    /// <summary>Revive offers taken so far.</summary>
    public int RevivesTaken { get; private set; }

    public bool Jumps(Stage stage, GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(manager);
        var now = stage.SceneClock.Now;
        var speed = manager.gameSpeed;
        if (_runner is null or { Owner.IsRemoved: true })
        {
            _runner = stage.FindComponent<Player>();
        }

        if (_runner is { } runner && speed > 0)
        {
            Watch(stage, runner.Owner.Transform.WorldPosition.X, speed, now);
        }

        // A press lands on the frame nearest to the moment the finger comes down.
        var halfFrame = stage.SceneClock.Delta / 2.0;
        var pressed = false;
        for (var i = _pressAt.Count - 1; i >= 0; i--)
        {
            if (_pressAt[i] <= now + halfFrame)
            {
                _pressAt.RemoveAt(i);
                pressed = true;
            }
        }

        return pressed;
    }

    public bool TakesRevive()
    {
        // The offer means the run has ended: presses still meant for it are not made.
        _pressAt.Clear();
        _seen.Clear();
        var takes = _random.Value() < _reviveChance;
        if (takes)
        {
            RevivesTaken++;
        }

        return takes;
    }

    /// <summary>
    /// Seconds from seeing the cue to the press, or null for a press never made: the reaction time of the moment,
    /// the jitter, and now and then a late press.
    /// </summary>
    internal double? DrawPressDelay()
    {
        if (_random.Value() < _skill.MissChance)
        {
            return null;
        }

        var delay = _skill.ReactionMedianSeconds * Math.Exp(_skill.ReactionLogSpread * StandardNormal()) + _skill.JitterSeconds * StandardNormal();
        if (_random.Value() < _skill.LatePressChance)
        {
            delay += _skill.LatePressSeconds * (1 + 2 * _random.Value()) / 3;
        }

        return Math.Max(0, delay);
    }

    /// <summary>
    /// Notices each obstacle as it crosses the cue: the distance at which, pressing after a usual reaction time,
    /// the jump would take off at the ideal moment.
    /// </summary>
    private void Watch(Stage stage, float runnerX, float speed, double now)
    {
        _seen.RemoveAll(static o => o.IsRemoved);
        _found.Clear();
        stage.FindAllWithTag(GameManager.ObstacleTag, _found);
        var cue = Autopilot.IdealTakeOffDistance(speed) + speed * _skill.ReactionMedianSeconds;
        foreach (var obstacle in _found)
        {
            var distance = obstacle.Transform.WorldPosition.X - runnerX;
            if (distance > cue || distance <= 0 || _seen.Contains(obstacle))
            {
                continue;
            }

            _seen.Add(obstacle);
            // Eyes are not tied to frames: the cue was crossed between the last frame and this one.
            var crossed = now - (cue - distance) / speed;
            if (DrawPressDelay() is { } delay)
            {
                _pressAt.Add(crossed + delay);
            }
        }
    }

    /// <summary>A draw from the standard normal distribution (Box–Muller).</summary>
    private double StandardNormal()
    {
        var u1 = Math.Max(SmallestDraw, 1.0 - _random.Value());
        var u2 = _random.Value();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }
}
