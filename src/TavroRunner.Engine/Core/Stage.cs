using System.Collections.Concurrent;
using System.Numerics;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Routines;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Core;

/// <summary>
/// The running game world: the loaded scene, the overlay above it, templates, clocks, input, routines and
/// physics. <see cref="Step"/> runs one frame in a fixed order: input, posted work, starts, frame hooks,
/// routines, trigger contacts, end-of-frame removals, a pending scene load, then layout for drawing.
/// </summary>
public sealed partial class Stage
{
    /// <summary>Longest frame the simulation accepts, in seconds; a hitch must not tunnel the runner through the ground.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly int _mainThreadId;
    private readonly SceneRegistry _scenes;
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<SceneObject> _removeAtFrameEnd = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly HashSet<string> _pauseReasons = new(StringComparer.Ordinal);
    private int _batchDepth;
    private readonly List<SceneObject> _batch = [];
    private bool _needsCompaction;
    private bool _stepping;
    private string? _pendingScene;
    private bool _tearingDown;
    private int _nextCreationIndex;
    private int _nextComponentId;

    public Stage(EngineServices services, SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(scenes);
        Services = services;
        _scenes = scenes;
        _mainThreadId = Environment.CurrentManagedThreadId;
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsSpace(this);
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
        _posted.Enqueue(work);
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

    /// <summary>Creates a live object in the loaded scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => Create(name, parent, Layer.Scene);

    /// <summary>Creates a live object of the overlay layer: drawn above every scene, never paused, never unloaded.</summary>
    public SceneObject CreateOverlay(string name, SceneObject? parent = null) => Create(name, parent, Layer.Overlay);

    /// <summary>Creates a template: kept outside any scene, changed in place, cloned by <see cref="Spawn"/>.</summary>
    public SceneObject CreateTemplate(string name, SceneObject? parent = null)
    {
        CheckThread();
        var obj = new SceneObject(this, name, Layer.Scene, isTemplate: true);
        if (parent is not null)
        {
            if (!parent.IsTemplate)
            {
                throw new InvalidOperationException("A template's parent must be a template.");
            }

            parent.AttachChildUnchecked(obj);
        }

        return obj;
    }

    private SceneObject Create(string name, SceneObject? parent, Layer layer)
    {
        CheckThread();

        // A removal hook of a scene being torn down could otherwise leave an object behind in the next scene.
        if (_tearingDown)
        {
            throw new InvalidOperationException($"'{name}' cannot be created while the scene is being torn down.");
        }

        if (parent is not null && (parent.IsTemplate || parent.IsRemoved))
        {
            throw new InvalidOperationException($"'{name}' cannot be created under '{parent.Name}': it is a template or removed.");
        }

        var obj = new SceneObject(this, name, parent?.Layer ?? layer, isTemplate: false)
        {
            CreationIndex = _nextCreationIndex++,
            IsUnborn = _batchDepth > 0,
        };
        parent?.AttachChildUnchecked(obj);
        _objects.Add(obj);
        if (obj.IsUnborn)
        {
            _batch.Add(obj);
        }

        return obj;
    }

    /// <summary>Clones a template (with its children and components) into the loaded scene; hooks run at once.</summary>
    public SceneObject Spawn(SceneObject template, Vector2 position, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        CheckThread();
        if (!template.IsTemplate)
        {
            throw new InvalidOperationException($"'{template.Name}' is not a template.");
        }

        BeginBatch();
        SceneObject? root = null;
        try
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            root = CloneTree(template, parent, map);
            foreach (var pair in map)
            {
                if (pair.Value is Component clone)
                {
                    ComponentCloner.Remap(clone, map);
                }
            }

            root.Transform.LocalPosition = position;
        }
        catch
        {
            // A refused clone goes before any of its hooks run.
            if (root is not null)
            {
                RemoveNow(root);
            }

            throw;
        }
        finally
        {
            EndBatch();
        }

        return root;
    }

    private SceneObject CloneTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = Create(source.Name, parent, Layer.Scene);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Tag = source.Tag;
        copy.SetActiveFlag(source.ActiveSelf);
        copy.Transform.CopyFrom(source.Transform);
        foreach (var c in source.Components)
        {
            var cc = c.CloneUnattached();
            map[c] = cc;
            copy.AddComponent(cc);
        }

        foreach (var child in source.Children)
        {
            CloneTree(child, copy, map);
        }

        return copy;
    }

    /// <summary>The first live object with this name, scene or overlay, active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
        {
            if (!o.IsRemoved && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Appends the active live objects of the scene layer with this tag, in creation order; templates never match.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var o in _objects)
        {
            if (o.Layer == Layer.Scene && o.Tag == tag && o.ActiveInHierarchy)
            {
                results.Add(o);
            }
        }
    }

    public SceneObject? FindFirstWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.Layer == Layer.Scene && o.Tag == tag && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first live, active component of type <typeparamref name="T"/>, in creation order.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsRemoved && c is T match && c.Owner.ActiveInHierarchy)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Asks for a scene to be loaded at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        CheckThread();
        _scenes.Get(name);
        if (!IgnoredDuringTeardown(name))
        {
            _pendingScene = name;
        }
    }

    /// <summary>
    /// A load asked for by a removal hook while a scene is torn down (or the stage shut down) would replace the
    /// scene just loaded, or outlive the stage: it is dropped, with a line in the log.
    /// </summary>
    private bool IgnoredDuringTeardown(string name)
    {
        if (_tearingDown)
        {
            Services.Log.Warning($"The scene '{name}' was asked for while a scene was being torn down; the request is ignored.");
        }

        return _tearingDown;
    }

    /// <summary>Loads a scene now: the old scene's objects go (survivors stay), the new one is built and started.</summary>
    public void LoadSceneNow(string name)
    {
        CheckThread();
        var build = _scenes.Get(name);
        if (IgnoredDuringTeardown(name))
        {
            return;
        }

        _pendingScene = null;
        TearDown(static o => o.Layer == Layer.Scene && !o.SurvivesSceneChanges);

        // Survivors and overlay objects asked to go at the end of this frame must still go.
        _removeAtFrameEnd.RemoveAll(static o => o.IsRemoved);
        SceneName = name;
        BeginBatch();
        try
        {
            build(this);
        }
        finally
        {
            EndBatch();
        }

        RunPendingStarts();

        // A load from inside a frame (a frame hook, a routine) must not shrink the lists that frame is walking;
        // the frame compacts them at its end.
        if (!_stepping)
        {
            Compact();
        }
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (clamped to <see cref="MaxFrameSeconds"/>).</summary>
    public void Step(float frameSeconds, in InputFrame input)
    {
        CheckThread();
        _stepping = true;
        var dt = float.IsFinite(frameSeconds) ? Math.Clamp(frameSeconds, 0, MaxFrameSeconds) : 0;
        FrameNumber++;
        OverlayClock.Advance(dt);

        PollInput(input);
        DrainPosted();

        // After the controls and the posted work, so a pause they ask for (the pause button, an ad opening)
        // already holds the scene's time still in this frame, whose hooks it skips.
        SceneClock.Advance(IsPaused ? 0 : dt);
        RunPendingStarts();
        RunFrameHooks();
        Routines.ResumeDue();
        Physics.ReportContacts();
        RunFrameEndRemovals();
        if (_pendingScene is { } next)
        {
            LoadSceneNow(next);
        }

        _stepping = false;
        Compact();
        ArrangeLayouts();
    }

    /// <summary>Removes the live root objects that <paramref name="goes"/> picks, refusing new objects meanwhile.</summary>
    private void TearDown(Func<SceneObject, bool> goes)
    {
        var roots = RentList();
        foreach (var o in _objects)
        {
            if (!o.IsRemoved && o.Parent is null && goes(o))
            {
                roots.Add(o);
            }
        }

        _tearingDown = true;
        try
        {
            foreach (var o in roots)
            {
                RemoveNow(o);
            }
        }
        finally
        {
            _tearingDown = false;
            ReturnList(roots);
        }
    }

    private void DrainPosted()
    {
        // Work posted while draining waits for the next frame, so a handler that re-posts cannot stall a frame.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryDequeue(out var work); i++)
        {
            work();
        }
    }

    private void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsRemoved || c.IsStarted || !c.IsActiveAndEnabled)
            {
                c.IsStartPending = false;
                _pendingStart.RemoveAt(i--);
                continue;
            }

            if (IsPaused && c.Owner.Layer == Layer.Scene)
            {
                continue;
            }

            c.IsStartPending = false;
            c.IsStarted = true;
            _pendingStart.RemoveAt(i--);
            c.InvokeStarted();
        }
    }

    private void RunFrameHooks()
    {
        var paused = IsPaused;
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsRemoved || !c.IsStarted || !c.IsActivated || !c.Enabled)
            {
                continue;
            }

            if (paused && c.Owner.Layer == Layer.Scene)
            {
                continue;
            }

            c.InvokeFrame();
        }
    }

    private void RunFrameEndRemovals()
    {
        for (var i = 0; i < _removeAtFrameEnd.Count; i++)
        {
            RemoveNow(_removeAtFrameEnd[i]);
        }

        _removeAtFrameEnd.Clear();
    }

    private void ArrangeLayouts()
    {
        foreach (var c in _components)
        {
            if (c.IsRemoved || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }

            switch (c)
            {
                case UiRow row:
                    row.Arrange();
                    break;
                case UiScrollArea area:
                    area.ClampToContent();
                    break;
            }
        }
    }

    private void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _needsCompaction = false;
        _objects.RemoveAll(static o => o.IsRemoved);
        _components.RemoveAll(static c => c.IsRemoved);
    }

    internal void QueueRemoval(SceneObject obj)
    {
        if (!_removeAtFrameEnd.Contains(obj))
        {
            _removeAtFrameEnd.Add(obj);
        }
    }
}
