using System.Numerics;

namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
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
        try
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var components = new List<(Component Template, Component Clone)>();
            root = CloneTree(template, parent, map, components);
            var copy = new TemplateCopy(map, template.Name);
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
