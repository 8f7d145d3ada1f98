using System.Numerics;

namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    // Kept from spawn to spawn: a run spawns an obstacle every second or two, and making these afresh each time
    // was most of what a spawn allocated.
    private readonly TemplateCopy _templateCopy = new(new Dictionary<object, object>(ReferenceEqualityComparer.Instance), "");
    private readonly List<(Component Template, Component Clone)> _templateComponents = [];
    private bool _spawning;

    // Removed clones of templates that reuse them, by template, waiting to be spawned again.
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _keptClones = new(ReferenceEqualityComparer.Instance);

    /// <summary>At most this many removed clones are kept for each template: more than ever live at once in a run.</summary>
    private const int MaxKeptClones = 32;

    /// <summary>Clones a template (with its children and components) into the loaded scene; hooks run at once.</summary>
    public SceneObject Spawn(SceneObject template, Vector2 position, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        CheckThread();
        MakeCurrent();
        if (!template.IsTemplate)
        {
            throw new InvalidOperationException($"'{template.Name}' is not a template.");
        }

        if (parent is null && !_spawning && Revived(template, position) is { } revived)
        {
            return revived;
        }

        BeginBatch();
        SceneObject? root = null;

        // A spawn inside a spawn (from a copy being made) gets its own.
        var nested = _spawning;
        var copy = nested ? new TemplateCopy(new Dictionary<object, object>(ReferenceEqualityComparer.Instance), template.Name) : _templateCopy;
        var components = nested ? [] : _templateComponents;
        _spawning = true;
        try
        {
            copy.Begin(template.Name);
            components.Clear();
            root = CloneTree(template, parent, copy.Parts, components);
            foreach (var (original, clone) in components)
            {
                original.CopyFor(clone, copy);
            }

            root.Transform.LocalPosition = position;
            root.SpawnedFrom = template;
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
            _spawning = nested;
            if (!nested)
            {
                // Nothing of the clone or the template is held on to between spawns.
                copy.Begin("");
                components.Clear();
            }

            EndBatch();
        }

        return root;
    }

    /// <summary>
    /// A kept clone of the template made new again, as a fresh clone would be: the template's fields, name, tag and
    /// placement, new hooks in the same order, appended to the stage as a new object is; null when none is kept or
    /// the one kept no longer matches the template (it is then let go).
    /// </summary>
    private SceneObject? Revived(SceneObject template, Vector2 position)
    {
        if (!template.ReusesRemovedClones || !_keptClones.TryGetValue(template, out var kept) || !kept.TryPop(out var clone))
        {
            return null;
        }

        var components = clone.Components;
        var originals = template.Components;
        if (template.Children.Count > 0 || components.Count != originals.Count)
        {
            return null;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].GetType() != originals[i].GetType() || !components[i].RestoreForReuse(originals[i]))
            {
                return null;
            }
        }

        BeginBatch();
        try
        {
            clone.ReviveAs(template, _nextCreationIndex++, unborn: _batchDepth > 0);
            _objects.Add(clone);
            TreeChanged();
            if (clone.IsUnborn)
            {
                _batch.Add(clone);
            }

            for (var i = 0; i < components.Count; i++)
            {
                OnComponentAdded(clone, components[i]);
            }

            clone.Transform.LocalPosition = position;
        }
        finally
        {
            EndBatch();
        }

        return clone;
    }

    /// <summary>Keeps a removed clone for its template's next spawn, while it is as the spawn made it: a root without children.</summary>
    private void KeepRemovedClone(SceneObject clone)
    {
        if (clone.SpawnedFrom is not { ReusesRemovedClones: true, IsRemoved: false } template || clone.Parent is not null || clone.Children.Count > 0)
        {
            return;
        }

        if (!_keptClones.TryGetValue(template, out var kept))
        {
            kept = new Stack<SceneObject>();
            _keptClones[template] = kept;
        }

        if (kept.Count < MaxKeptClones)
        {
            kept.Push(clone);
        }
    }

    /// <summary>Lets every kept clone go, and the clones of the scene just torn down with them.</summary>
    private void ForgetKeptClones()
    {
        _keptClones.Clear();
        foreach (var o in _objects)
        {
            if (o.IsRemoved)
            {
                o.SpawnedFrom = null;
            }
        }
    }

    private SceneObject CloneTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map, List<(Component Template, Component Clone)> components)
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
            components.Add((c, cc));
            copy.AddComponent(cc);
        }

        foreach (var child in source.Children)
        {
            CloneTree(child, copy, map, components);
        }

        return copy;
    }
}
