namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    private static readonly List<SceneObject> s_noObjects = [];
    private readonly Dictionary<string, List<SceneObject>> _tagged = new(StringComparer.Ordinal);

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
        foreach (var o in WithTag(tag))
        {
            if (o.Layer == Layer.Scene && o.Tag == tag && o.ActiveInHierarchy)
            {
                results.Add(o);
            }
        }
    }

    public SceneObject? FindFirstWithTag(string tag)
    {
        foreach (var o in WithTag(tag))
        {
            if (o.Layer == Layer.Scene && o.Tag == tag && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>
    /// The live objects that may carry <paramref name="tag"/>, in creation order: those given it, so a look-up
    /// every frame (the things a mover must avoid) does not walk every object; for the tag objects start with, all of them.
    /// </summary>
    private List<SceneObject> WithTag(string tag) =>
        tag == SceneObject.Untagged ? _objects : _tagged.TryGetValue(tag, out var tagged) ? tagged : s_noObjects;

    internal void OnTagChanged(SceneObject obj, string before)
    {
        if (obj.IsTemplate || obj.IsRemoved)
        {
            return;
        }

        if (_tagged.TryGetValue(before, out var old))
        {
            old.Remove(obj);
        }

        if (obj.Tag == SceneObject.Untagged)
        {
            return;
        }

        if (!_tagged.TryGetValue(obj.Tag, out var tagged))
        {
            tagged = [];
            _tagged[obj.Tag] = tagged;
        }

        // Objects are tagged in any order (a clone right after it is made, a scene object whenever its builder
        // says), but are found in the order they were made.
        var at = tagged.Count;
        while (at > 0 && tagged[at - 1].CreationIndex > obj.CreationIndex)
        {
            at--;
        }

        tagged.Insert(at, obj);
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
