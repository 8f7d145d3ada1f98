using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Hosting;

/// <summary>
/// Runs a stage without a window at a fixed frame time, for tests, automation and benchmarks. Presses and
/// clicks are queued for the next frame, as a player's would be.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private InputFrame _next;

    public HeadlessHost(Stage stage, float frameSeconds = DefaultFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(stage);
        Stage = stage;
        FrameSeconds = frameSeconds;
    }

    public Stage Stage { get; }

    public float FrameSeconds { get; }

    /// <summary>Raised after every frame; a window that follows a script draws the frame here.</summary>
    public event Action? Stepped;

    /// <summary>A primary press on the next frame, as from a key bound to it.</summary>
    public void Press() => _next.PrimaryActionPressed = true;

    /// <summary>A pointer press at a canvas point on the next frame: it goes to a control there, or to the world.</summary>
    public void PressAt(System.Numerics.Vector2 canvasPoint)
    {
        _next.PointerPressed = true;
        _next.PointerPosition = canvasPoint;
    }

    public void Back() => _next.BackPressed = true;

    /// <summary>Adds input for the next frame to what is already queued (an autopilot's presses, say).</summary>
    public void Queue(in InputFrame input) => _next = _next.FollowedBy(input);

    /// <summary>
    /// The object a script means by <paramref name="path"/>: a name, or names joined by '/' for a descendant of
    /// an object ("adAppOpen/adClose"). Where several live objects share the first name, a shown one wins.
    /// </summary>
    public SceneObject? Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var names = path.Split('/');
        SceneObject? found = null;
        foreach (var o in Stage.Objects)
        {
            if (!o.IsRemoved && o.Name == names[0])
            {
                found ??= o;
                if (o.ActiveInHierarchy)
                {
                    found = o;
                    break;
                }
            }
        }

        for (var i = 1; i < names.Length && found is not null; i++)
        {
            found = found.FindDescendant(names[i]);
        }

        return found;
    }

    /// <summary>Clicks the control on the live object of this name (or path, see <see cref="Resolve"/>) on the next frame.</summary>
    public void Click(string objectName)
    {
        var obj = Resolve(objectName) ?? throw new InvalidOperationException($"There is no live object named '{objectName}'.");
        var button = obj.GetComponent<UiButton>() ?? throw new InvalidOperationException($"'{objectName}' is not a control.");
        if (!button.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"The control '{objectName}' is not shown.");
        }

        // A player could not press it either; a script must not be told the click happened.
        if (!button.Interactable)
        {
            throw new InvalidOperationException($"The control '{objectName}' cannot be used now.");
        }

        if (Stage.Focus.CoverOf(button) is { } cover)
        {
            throw new InvalidOperationException($"The control '{objectName}' is under '{RootOf(cover).Name}', so a player could not press it now.");
        }

        _next.ClickTarget = button;
    }

    /// <summary>
    /// The overlay that holds the world still and takes every press that lands on none of its controls (a
    /// consent form, a full-screen ad, the pause card); null when the world is in play.
    /// </summary>
    public SceneObject? WorldHeldBy()
    {
        if (!Stage.IsPaused)
        {
            return null;
        }

        var order = new List<SceneObject>();
        Stage.CollectInDrawOrder(order);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            foreach (var component in order[i].Components)
            {
                if (component is UiImage { Enabled: true, BlocksPointer: true } veil
                    && veil.CanvasRect.Width >= UiCanvas.Width && veil.CanvasRect.Height >= UiCanvas.Height)
                {
                    return RootOf(order[i]);
                }
            }
        }

        return null;
    }

    private static SceneObject RootOf(SceneObject o)
    {
        while (o.Parent is not null)
        {
            o = o.Parent;
        }

        return o;
    }

    public void Step()
    {
        var input = _next;
        _next = default;
        Stage.Step(FrameSeconds, input);
        Stepped?.Invoke();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Steps frames until this much more time has passed on the overlay clock, which runs while the world is
    /// paused (a full-screen ad), so a wait always ends.
    /// </summary>
    public int WaitSeconds(double seconds)
    {
        var until = Stage.OverlayClock.Now + seconds - 1e-6;
        var frames = 0;
        while (Stage.OverlayClock.Now < until)
        {
            Step();
            frames++;
        }

        return frames;
    }
}
