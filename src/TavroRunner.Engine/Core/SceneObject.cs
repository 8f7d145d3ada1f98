namespace TavroRunner.Engine.Core;

/// <summary>
/// A node of the scene: name, tag, active flag, parent and children, transform and components.
/// Templates are scene objects held outside any scene; they get no hooks and are cloned on spawn.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag an object has until one is given.</summary>
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _survivesSceneChanges;
    private string _name;
    private string _tag = Untagged;

    internal SceneObject(Stage stage, string name, Layer layer, bool isTemplate)
    {
        Stage = stage;
        _name = name;
        Layer = layer;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public string Name
    {
        get => _name;
        set
        {
            CheckThread();
            _name = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            CheckThread();
            if (_tag == value)
            {
                return;
            }

            var before = _tag;
            _tag = value;
            Stage.OnTagChanged(this, before);
        }
    }

    public Stage Stage { get; }

    public Layer Layer { get; private set; }

    public bool IsTemplate { get; }

    public Transform Transform { get; }

    /// <summary>True once the object has been removed; references to it then read as gone.</summary>
    public bool IsRemoved { get; internal set; }

    public bool IsAlive => !IsRemoved;

    /// <summary>Created in a batch (a scene build or a spawn) whose hooks have not run yet.</summary>
    internal bool IsUnborn { get; set; }

    internal int CreationIndex { get; set; }

    /// <summary>The template a spawn made this object from; null for any other object.</summary>
    internal SceneObject? SpawnedFrom { get; set; }

    /// <summary>
    /// For a template without children: its removed clones are kept and made into the next clones, so spawning
    /// allocates nothing once a few have come and gone. Only for templates whose clones nobody holds on to after
    /// removing them: a kept reference would see the object come back as another clone.
    /// </summary>
    public bool ReusesRemovedClones
    {
        get;
        set
        {
            CheckThread();
            if (!IsTemplate)
            {
                throw new InvalidOperationException($"'{Name}' is not a template; only a template's clones can be reused.");
            }

            field = value;
        }
    }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public GameClock Clock => Layer == Layer.Overlay ? Stage.OverlayClock : Stage.SceneClock;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Itself and every ancestor active, and not removed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
            {
                if (!o._activeSelf || o.IsRemoved)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Kept when a scene loads. Only a root object of the scene layer can be marked.</summary>
    public bool SurvivesSceneChanges
    {
        get => _survivesSceneChanges;
        set
        {
            CheckThread();
            if (value && (_parent is not null || IsTemplate))
            {
                throw new InvalidOperationException($"Only a root object of a scene can survive scene changes ('{Name}').");
            }

            _survivesSceneChanges = value;
        }
    }

    /// <summary>
    /// A root drawn, and hit by the pointer, after the other roots of its layer whenever they were made: a
    /// pause card stays above a banner that came later.
    /// </summary>
    public bool DrawnOnTop
    {
        get;
        set
        {
            CheckThread();
            field = value;
            Stage.TreeChanged();
        }
    }

    public void SetActive(bool active)
    {
        CheckThread();
        if (_activeSelf == active)
        {
            return;
        }

        Stage.ChangeActive(this, active);
    }

    internal void SetActiveFlag(bool active) => _activeSelf = active;

    /// <summary>
    /// Makes this removed clone of <paramref name="template"/> a live root again, with the template's name, tag,
    /// active flag and placement, as <see cref="Stage.Spawn"/> makes a new one; its components are the caller's.
    /// </summary>
    internal void ReviveAs(SceneObject template, int creationIndex, bool unborn)
    {
        IsRemoved = false;
        IsUnborn = unborn;
        CreationIndex = creationIndex;
        Layer = Layer.Scene;
        _name = template._name;
        _activeSelf = template._activeSelf;
        _survivesSceneChanges = false;
        DrawnOnTop = false;
        Transform.CopyFrom(template.Transform);
        _tag = Untagged;
        Tag = template._tag;
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component whose fields the caller has already set; on a live active object its hooks run at once.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        CheckThread();
        ObjectDisposedException.ThrowIf(IsRemoved, this);
        _components.Add(component);
        component.Attach(this);
        Stage.OnComponentAdded(this, component);
        return component;
    }

    /// <summary>Removes one component at once; its deactivated and destroyed hooks run if they are due.</summary>
    public void RemoveComponent(Component component)
    {
        CheckThread();
        if (!_components.Remove(component))
        {
            return;
        }

        Stage.OnComponentRemoved(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match)
            {
                return match;
            }
        }

        return null;
    }

    public T GetRequiredComponent<T>()
        where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>Appends every component of type <typeparamref name="T"/> in this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match)
            {
                results.Add(match);
            }
        }

        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results);
        }
    }

    /// <summary>The first descendant with this name, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var deeper = child.FindDescendant(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    public void SetParent(SceneObject? parent)
    {
        CheckThread();
        if (parent == _parent)
        {
            return;
        }

        if (parent is not null && (parent.IsTemplate != IsTemplate || parent.Stage != Stage))
        {
            throw new InvalidOperationException("A parent must belong to the same stage and be of the same kind (template or live).");
        }

        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become its own descendant.");
            }
        }

        if (parent is not null && _survivesSceneChanges)
        {
            throw new InvalidOperationException($"'{Name}' survives scene changes and must stay a root.");
        }

        var wasActive = ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (parent is not null)
        {
            SetLayer(parent.Layer);
        }

        Stage.OnReparented(this, wasActive);
    }

    /// <summary>A subtree lives in one layer: children moved under the overlay must run through a pause with their parent.</summary>
    private void SetLayer(Layer layer)
    {
        Layer = layer;
        foreach (var child in _children)
        {
            child.SetLayer(layer);
        }
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void AttachChildUnchecked(SceneObject child)
    {
        child._parent = this;
        child.Layer = Layer;
        _children.Add(child);
    }

    /// <summary>Removes the object and its children at once: deactivated hooks, then destroyed hooks.</summary>
    public void Remove()
    {
        CheckThread();
        Stage.RemoveNow(this);
    }

    /// <summary>Removes the object and its children in the end-of-frame step of the current frame.</summary>
    public void RemoveAtFrameEnd()
    {
        CheckThread();
        Stage.QueueRemoval(this);
    }

    internal void CheckThread() => Stage.CheckThread();

    public override string ToString() => $"{Name} ({(ActiveInHierarchy ? "active" : "inactive")})";
}
