using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.World;

/// <summary>Carries an obstacle (or a coin) left at the world speed and removes it once it is past the view.</summary>
[Cloneable]
public sealed partial class Obstacle : Component
{
    /// <summary>How far beyond the view's left edge an obstacle goes before it is removed, in world units.</summary>
    private const float RemovalMargin = 2f;

    public float leftEdge;

    /// <summary>The spawner entry (0 to 5) this obstacle was made from, -1 for a coin: what a run's end names as its cause.</summary>
    public int Kind { get; set; } = -1;

    protected override void OnStarted()
    {
        var camera = Stage.FindComponent<Camera>();
        var bottomLeft = camera?.ScreenToWorld(new Vector2(0, UiCanvas.Height)) ?? Vector2.Zero;
        leftEdge = bottomLeft.X - RemovalMargin;
    }

    protected override void OnFrame()
    {
        var speed = GameManager.Instance?.gameSpeed ?? 0f;
        var transform = Owner.Transform;
        transform.LocalPosition += new Vector2(-1, 0) * speed * DeltaTime;
        if (transform.WorldPosition.X < leftEdge)
        {
            Owner.Remove();
        }
    }
}
