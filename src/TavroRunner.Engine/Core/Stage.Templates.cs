using System.Numerics;

namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    // Kept from spawn to spawn: a run spawns an obstacle every second or two, and making these afresh each time
    // was most of what a spawn allocated.
    private readonly TemplateCopy _templateCopy = new(new Dictionary<object, object>(ReferenceEqualityComparer.Instance), "");
    private readonly List<(Component Template, Component Clone)> _templateComponents = [];
    private bool _spawning;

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
