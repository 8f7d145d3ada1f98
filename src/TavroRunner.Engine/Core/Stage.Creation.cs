namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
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
        TreeChanged();
        if (obj.IsUnborn)
        {
            _batch.Add(obj);
        }

        return obj;
    }
}
