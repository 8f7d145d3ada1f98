using TavroRunner.Engine.Input;
using TavroRunner.Engine.Routines;

namespace TavroRunner.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The stage calls the hooks below on the main thread, in the order
/// created → activated → started → frame… → deactivated → destroyed; components of templates get none.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool IsCreated;
    internal bool IsActivated;
    internal bool IsStarted;
    internal bool IsStartPending;
    internal bool IsRemoved;
    internal int Id;

    /// <summary>The object this component sits on; set when it is added.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object yet.");

    public Stage Stage => Owner.Stage;

    /// <summary>The clock of the layer the owner lives in; it stands still while that layer is paused.</summary>
    public GameClock Clock => Owner.Clock;

    /// <summary>Seconds the current frame lasted for this component's layer.</summary>
    public float DeltaTime => Owner.Clock.Delta;

    public InputState Input => Stage.Input;

    /// <summary>A disabled component gets no frame hook; its routines go on until its object is deactivated.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_owner is not null)
            {
                _owner.CheckThread();
            }

            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _owner?.Stage.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner is { ActiveInHierarchy: true };

    /// <summary>Runs once, on the main thread, the first time the owner is active in the hierarchy.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Runs on the main thread each time the component becomes enabled on an active object.</summary>
    protected virtual void OnActivated()
    {
    }

    /// <summary>Runs once on the main thread, at the start of the first frame after activation.</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>Runs on the main thread every frame while enabled, active and not paused.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Runs on the main thread when an activated component is disabled, deactivated or removed.</summary>
    protected virtual void OnDeactivated()
    {
    }

    /// <summary>
    /// Runs once on the main thread when a created component or its object is removed. The object already
    /// counts as removed: it is not alive, find-by-tag misses it, and it takes no new children or components.
    /// </summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Runs on the main thread in the frame this object's volume starts to overlap a trigger.</summary>
    protected virtual void OnTriggerContact(SceneObject other)
    {
    }

    /// <summary>Starts a routine; it runs at once up to its first wait and ends with this object's deactivation.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> steps) => Stage.Routines.Start(this, steps);

    /// <summary>Ends a routine; a null or already-ended handle is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        Owner.CheckThread();
        handle?.End();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>The owner, or null before the component is added.</summary>
    internal SceneObject? Attached => _owner;

    /// <summary>Settings made before the component is added (in an object initialiser) need no thread check.</summary>
    internal void CheckThreadIfAttached() => _owner?.CheckThread();

    /// <summary>The setter of every settable member of the engine's components: the same thread check as a transform.</summary>
    internal void SetChecked<T>(ref T slot, T value)
    {
        CheckThreadIfAttached();
        slot = value;
    }

    internal void InvokeCreated() => OnCreated();

    internal void InvokeActivated() => OnActivated();

    internal void InvokeStarted() => OnStarted();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeDeactivated() => OnDeactivated();

    internal void InvokeDestroyed() => OnDestroyed();

    internal void InvokeTriggerContact(SceneObject other) => OnTriggerContact(other);

    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.IsCreated = false;
        copy.IsActivated = false;
        copy.IsStarted = false;
        copy.IsStartPending = false;
        copy.IsRemoved = false;
        return copy;
    }

    internal void CopyFor(Component clone, TemplateCopy copy) => CopyInto(clone, copy);

    /// <summary>
    /// Makes this removed clone of <paramref name="template"/> as a fresh clone of it would be, for the stage to
    /// spawn it again; false, and nothing changed, when its type cannot be restored.
    /// </summary>
    internal bool RestoreForReuse(Component template)
    {
        if (!RestoreFrom(template))
        {
            return false;
        }

        _enabled = template._enabled;
        IsCreated = false;
        IsActivated = false;
        IsStarted = false;
        IsStartPending = false;
        IsRemoved = false;
        return true;
    }

    /// <summary>
    /// Gives this component, a removed clone of <paramref name="original"/>, every field of that template component again;
    /// false when it cannot, and then its removed clones are never reused. [Cloneable] writes it for a component
    /// whose fields are all plain values or things clones share; it runs before any hook of the clone.
    /// </summary>
    protected virtual bool RestoreFrom(Component original) => false;

    /// <summary>
    /// Gives <paramref name="clone"/>, a field-for-field copy of this template component, its own copy of
    /// whatever it must not share with the template, and points its references to the template's parts at the
    /// clone's. Runs on the main thread during a spawn, before any hook of the clone. [Cloneable] writes it;
    /// a component that does neither cannot be spawned from a template, and the spawn says so.
    /// </summary>
    protected virtual void CopyInto(Component clone, TemplateCopy copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        throw copy.NotCloneable(this);
    }
}
