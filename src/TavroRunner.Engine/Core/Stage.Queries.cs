namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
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
}
