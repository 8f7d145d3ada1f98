using TavroRunner.Engine.Input;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Routines;
using TavroRunner.Engine.Scenes;

namespace TavroRunner.Engine.Core;

/// <summary>
/// The running game world: the loaded scene, the overlay above it, templates, clocks, input, routines and
/// physics. <see cref="Step"/> runs one frame in a fixed order: input, posted work, starts, frame hooks,
/// routines, trigger contacts, end-of-frame removals, a pending scene load, then layout for drawing.
/// </summary>
public sealed partial class Stage
{
    /// <summary>Longest frame the simulation accepts, in seconds; a hitch must not tunnel a mover through a solid.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private int _mainThreadId;
    private readonly SceneRegistry _scenes;
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];

    // The components with a frame hook of their own, in creation order as well.
    private readonly List<Component> _frameHooked = [];

    // The rows and lists, which place their children before each draw.
    private readonly List<Component> _layouts = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<SceneObject> _removeAtFrameEnd = [];
    private readonly HandOff<Action> _posted = new();
    private readonly HashSet<string> _pauseReasons = new(StringComparer.Ordinal);
    private bool _needsCompaction;
    private bool _stepping;
    private int _nextCreationIndex;
    private int _nextComponentId;

    // Counts the changes that can move, show, hide, cover or reorder UI (or any object's place in the draw
    // order), so the pointer's hover and the layouts are worked out again only after one.
    private long _uiGeneration;

    // Counts only the changes to which objects are drawn and in what order, which scrolling or moving UI
    // leaves alone: the draw order is gathered again only after one.
    private long _treeGeneration;

    public Stage(EngineServices services, SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(scenes);
        Services = services;
        _scenes = scenes;
        _mainThreadId = Environment.CurrentManagedThreadId;
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsSpace(this);
        MakeCurrent();
    }

    public EngineServices Services { get; }

    public SceneRegistry Scenes => _scenes;

    /// <summary>Game time of the scene layer: stands still while the world is paused.</summary>
    public GameClock SceneClock { get; } = new();

    /// <summary>Game time of the overlay layer: runs while the world is paused.</summary>
    public GameClock OverlayClock { get; } = new();

    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

    public PhysicsSpace Physics { get; }

    /// <summary>Frames stepped so far; the first frame is number 1.</summary>
    public long FrameNumber { get; private set; }

    /// <summary>Name of the loaded scene, or null before the first load.</summary>
    public string? SceneName { get; private set; }

    public bool IsPaused => _pauseReasons.Count > 0;

    /// <summary>Live objects (scene and overlay, not templates), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal void UiChanged() => _uiGeneration++;

    internal void TreeChanged()
    {
        _treeGeneration++;
        UiChanged();
    }

    internal long UiGeneration => _uiGeneration;

    /// <summary>
    /// Makes the calling thread the one the stage runs on. A window can build and boot its stage on a worker
    /// while the display creates the window, then hand it to the thread that plays it; the worker must be done
    /// with it (joined) first. Only before the first frame: afterwards hooks and routines count on one thread.
    /// </summary>
    public void HandOverToCurrentThread()
    {
        if (FrameNumber > 0)
        {
            throw new InvalidOperationException("A stage can be handed to another thread only before its first frame.");
        }

        _mainThreadId = Environment.CurrentManagedThreadId;
        MakeCurrent();
    }

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            throw new WrongThreadException();
        }
    }

    /// <summary>Queues work for the main thread; it runs early in the next frame. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Add(work);
    }

    /// <summary>Pauses the scene layer for a reason (an ad, the pause menu, a minimised window) until it is released.</summary>
    public void Pause(string reason)
    {
        CheckThread();
        _pauseReasons.Add(reason);
    }

    public void Resume(string reason)
    {
        CheckThread();
        _pauseReasons.Remove(reason);
    }

    public bool IsPausedFor(string reason) => _pauseReasons.Contains(reason);
}
