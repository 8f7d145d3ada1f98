using TavroRunner.Engine.Platform;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    private readonly Stack<List<SceneObject>> _listPool = new();
    private readonly List<SceneObject> _batch = [];
    private int _batchDepth;

    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (_batchDepth > 1)
        {
            _batchDepth--;
            return;
        }

        // The batch stays open while its hooks run: objects a created hook makes join the batch and get their
        // hooks after every object built before them, in creation order.
        var born = RentList();
        try
        {
            while (_batch.Count > 0)
            {
                born.AddRange(_batch);
                _batch.Clear();
                foreach (var o in born)
                {
                    o.IsUnborn = false;
                }

                // Created and activated hooks for the whole round, in creation order, only once every object exists.
                foreach (var o in born)
                {
                    if (o.ActiveInHierarchy)
                    {
                        ActivateComponents(o);
                    }
                }

                born.Clear();
            }
        }
        finally
        {
            _batchDepth--;
            ReturnList(born);
        }
    }

    internal void ChangeActive(SceneObject obj, bool active)
    {
        TreeChanged();
        if (obj.IsTemplate || obj.IsUnborn || obj.IsRemoved)
        {
            obj.SetActiveFlag(active);
            return;
        }

        var affected = RentList();
        if (active)
        {
            obj.SetActiveFlag(true);
            if (obj.ActiveInHierarchy)
            {
                CollectActiveChain(obj, affected);
                foreach (var o in affected)
                {
                    ActivateComponents(o);
                }
            }
        }
        else
        {
            if (obj.ActiveInHierarchy)
            {
                CollectActiveChain(obj, affected);
            }

            obj.SetActiveFlag(false);
            foreach (var o in affected)
            {
                DeactivateComponents(o);
            }
        }

        ReturnList(affected);
    }

    internal void OnReparented(SceneObject obj, bool wasActive)
    {
        TreeChanged();
        if (obj.IsTemplate || obj.IsUnborn)
        {
            return;
        }

        var isActive = obj.ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        var affected = RentList();
        CollectActiveChain(obj, affected);
        foreach (var o in affected)
        {
            if (isActive)
            {
                ActivateComponents(o);
            }
            else
            {
                DeactivateComponents(o);
            }
        }

        ReturnList(affected);
    }

    internal void OnComponentAdded(SceneObject obj, Component c)
    {
        UiChangedBy(c);
        if (obj.IsTemplate)
        {
            return;
        }

        c.Id = ++_nextComponentId;
        _components.Add(c);
        if (FrameHookTypes.HasHook(c))
        {
            _frameHooked.Add(c);
        }

        if (c is UiRow or UiScrollArea)
        {
            _layouts.Add(c);
        }

        Physics.Register(c);
        if (!obj.IsUnborn && obj.ActiveInHierarchy)
        {
            ActivateComponent(obj, c);
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        UiChangedBy(c);
        if (c.Owner.IsTemplate)
        {
            c.IsRemoved = true;
            return;
        }

        if (c.IsActivated)
        {
            c.IsActivated = false;
            RunRemovalHook(c, destroyed: false);
        }

        Routines.EndOwnedBy(c);
        if (c.IsCreated)
        {
            RunRemovalHook(c, destroyed: true);
        }

        // Again after the hook, so a routine it starts (a last effect) ends with the component instead of outliving it.
        Routines.EndOwnedBy(c);
        c.IsRemoved = true;
        Physics.Unregister(c);
        _needsCompaction = true;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        UiChangedBy(c);
        var obj = c.Owner;
        if (obj.IsTemplate || obj.IsUnborn || !c.IsCreated || c.IsRemoved)
        {
            return;
        }

        if (c.Enabled && !c.IsActivated && obj.ActiveInHierarchy)
        {
            ActivateComponent(obj, c);
        }
        else if (!c.Enabled && c.IsActivated)
        {
            c.IsActivated = false;
            c.InvokeDeactivated();
        }
    }

    internal void RemoveNow(SceneObject obj)
    {
        if (obj.IsRemoved)
        {
            return;
        }

        TreeChanged();
        var subtree = RentList();
        CollectSubtree(obj, subtree);
        var active = RentList();
        if (!obj.IsTemplate && !obj.IsUnborn && obj.ActiveInHierarchy)
        {
            CollectActiveChain(obj, active);
        }

        // Removed before any hook runs: the hooks see the object gone (find-by-tag misses it, it is not alive),
        // and a child or component they try to add is refused instead of escaping the removal.
        foreach (var o in subtree)
        {
            o.IsRemoved = true;
        }

        foreach (var o in active)
        {
            DeactivateComponents(o, removing: true);
        }

        ReturnList(active);
        foreach (var o in subtree)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsRemoved)
                {
                    continue;
                }

                if (!o.IsTemplate)
                {
                    if (c.IsCreated)
                    {
                        RunRemovalHook(c, destroyed: true);
                    }

                    // After the hook: the object's routines ended with its deactivation, and one the hook starts must not outlive it.
                    Routines.EndOwnedBy(c);
                    Physics.Unregister(c);
                }

                c.IsRemoved = true;
            }
        }

        obj.DetachFromParent();
        ReturnList(subtree);
        _needsCompaction = true;
    }

    private void UiChangedBy(Component c)
    {
        if (c is UiElement)
        {
            UiChanged();
        }
    }

    private void ActivateComponents(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            ActivateComponent(o, components[i]);
        }
    }

    private void ActivateComponent(SceneObject o, Component c)
    {
        // An earlier hook in the same pass may have hidden the object: then this one waits for it to be shown.
        if (c.IsRemoved || !o.ActiveInHierarchy)
        {
            return;
        }

        if (!c.IsCreated)
        {
            c.IsCreated = true;
            c.InvokeCreated();
        }

        if (c.IsRemoved || c.IsActivated || !c.Enabled || !o.ActiveInHierarchy)
        {
            return;
        }

        c.IsActivated = true;
        c.InvokeActivated();
        if (!c.IsStarted && !c.IsStartPending && !c.IsRemoved)
        {
            c.IsStartPending = true;
            _pendingStart.Add(c);
        }
    }

    /// <summary>Deactivates the object's components; while <paramref name="removing"/>, a hook that throws is logged and the rest go on.</summary>
    private void DeactivateComponents(SceneObject o, bool removing = false)
    {
        // An earlier hook may have shown the object again (its own deactivated hook, say): then it stays as it is.
        var components = o.Components;
        for (var i = 0; i < components.Count && !o.ActiveInHierarchy; i++)
        {
            var c = components[i];
            if (c.IsActivated && !c.IsRemoved)
            {
                c.IsActivated = false;
                if (removing)
                {
                    RunRemovalHook(c, destroyed: false);
                }
                else
                {
                    c.InvokeDeactivated();
                }
            }
        }

        if (!o.ActiveInHierarchy)
        {
            Routines.EndOwnedBy(o);
        }
    }

    /// <summary>
    /// A removal runs to its end whatever one component's hook does: a hook that throws halfway through a scene
    /// change would otherwise leave the old scene half alive and the new one never built. The failure is logged.
    /// </summary>
    private void RunRemovalHook(Component c, bool destroyed)
    {
        try
        {
            if (destroyed)
            {
                c.InvokeDestroyed();
            }
            else
            {
                c.InvokeDeactivated();
            }
        }
        catch (Exception e)
        {
            LogRemovalFailure(c, destroyed ? "destroyed hook" : "deactivated hook", e);
        }
    }

    private void LogRemovalFailure(Component c, string what, Exception e) =>
        Services.Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' threw in its {what} while being removed; the removal went on. {e.GetType().Name}: {e.Message}");

    /// <summary>The object and the descendants reached through active children only, parents first.</summary>
    private static void CollectActiveChain(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);

        // Indexed, because enumerating the read-only list boxes an enumerator, and this runs for every object every frame.
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsRemoved)
            {
                CollectActiveChain(child, into);
            }
        }
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Children)
        {
            CollectSubtree(child, into);
        }
    }

    private List<SceneObject> RentList() => _listPool.Count > 0 ? _listPool.Pop() : [];

    private void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        _listPool.Push(list);
    }
}
