using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.Physics;

/// <summary>The live physics components of a stage and the trigger overlaps seen last frame.</summary>
public sealed class PhysicsSpace
{
    private readonly List<SolidBox> _solids = [];
    private readonly List<KinematicMover> _movers = [];
    private readonly List<CapsuleVolume> _volumes = [];
    private readonly List<KinematicMover> _moverSnapshot = [];
    private readonly List<CapsuleVolume> _volumeSnapshot = [];
    private HashSet<long> _overlapping = [];
    private HashSet<long> _next = [];
    private readonly Stage _stage;

    internal PhysicsSpace(Stage stage) => _stage = stage;

    public IReadOnlyList<SolidBox> Solids => _solids;

    internal void Register(Component c)
    {
        switch (c)
        {
            case SolidBox s:
                _solids.Add(s);
                break;
            case KinematicMover m:
                _movers.Add(m);
                break;
            case CapsuleVolume v:
                _volumes.Add(v);
                break;
        }
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case SolidBox s:
                _solids.Remove(s);
                break;
            case KinematicMover m:
                _movers.Remove(m);
                break;
            case CapsuleVolume v:
                _volumes.Remove(v);
                break;
        }
    }

    /// <summary>Reports each mover-trigger pair once, in the frame they start to overlap.</summary>
    internal void ReportContacts()
    {
        _next.Clear();
        var paused = _stage.IsPaused;
        // Handlers may remove objects at once (a collected pickup) or stop the world. Removal takes a component out
        // of the lists below, which would shift the next one past the loop and drop its lasting overlap, so the
        // walk goes over copies and skips what was removed meanwhile.
        _moverSnapshot.Clear();
        _moverSnapshot.AddRange(_movers);
        _volumeSnapshot.Clear();
        _volumeSnapshot.AddRange(_volumes);
        for (var m = 0; m < _moverSnapshot.Count; m++)
        {
            var mover = _moverSnapshot[m];
            if (mover.IsRemoved || !mover.IsActiveAndEnabled)
            {
                continue;
            }

            if (paused && mover.Owner.Layer == Layer.Scene)
            {
                KeepOverlaps(mover);
                continue;
            }

            var moverShape = mover.WorldCapsule;
            for (var v = 0; v < _volumeSnapshot.Count; v++)
            {
                var volume = _volumeSnapshot[v];
                if (volume.IsRemoved || !volume.IsTrigger || !volume.IsActiveAndEnabled || volume.Owner == mover.Owner)
                {
                    continue;
                }

                if (!moverShape.Overlaps(volume.WorldCapsule))
                {
                    continue;
                }

                var key = PairKey(mover, volume);
                _next.Add(key);
                if (_overlapping.Contains(key))
                {
                    continue;
                }

                Notify(mover.Owner, volume.Owner);
                Notify(volume.Owner, mover.Owner);
                if (mover.IsRemoved || !mover.IsActiveAndEnabled)
                {
                    break;
                }
            }
        }

        (_overlapping, _next) = (_next, _overlapping);
    }

    /// <summary>A paused mover's overlaps are frozen with it, so they are not reported again when the pause ends.</summary>
    private void KeepOverlaps(KinematicMover mover)
    {
        for (var v = 0; v < _volumes.Count; v++)
        {
            var key = PairKey(mover, _volumes[v]);
            if (_overlapping.Contains(key))
            {
                _next.Add(key);
            }
        }
    }

    private static long PairKey(KinematicMover mover, CapsuleVolume volume) => ((long)mover.Id << 32) | (uint)volume.Id;

    private static void Notify(SceneObject target, SceneObject other)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && c.IsCreated)
            {
                c.InvokeTriggerContact(other);
            }
        }
    }
}
