using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    private string? _pendingScene;
    private bool _tearingDown;

    /// <summary>Asks for a scene to be loaded at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        CheckThread();
        MakeCurrent();
        _scenes.Get(name);
        if (!IgnoredDuringTeardown(name))
        {
            _pendingScene = name;
        }
    }

    /// <summary>
    /// A load asked for by a removal hook while a scene is torn down (or the stage shut down) would replace the
    /// scene just loaded, or outlive the stage: it is dropped, with a line in the log.
    /// </summary>
    private bool IgnoredDuringTeardown(string name)
    {
        if (_tearingDown)
        {
            Services.Log.Warning($"The scene '{name}' was asked for while a scene was being torn down; the request is ignored.");
        }

        return _tearingDown;
    }

    /// <summary>Loads a scene now: the old scene's objects go (survivors stay), the new one is built and started.</summary>
    public void LoadSceneNow(string name)
    {
        CheckThread();
        MakeCurrent();
        var build = _scenes.Get(name);
        if (IgnoredDuringTeardown(name))
        {
            return;
        }

        _pendingScene = null;
        TearDown(static o => o.Layer == Layer.Scene && !o.SurvivesSceneChanges);

        // The old scene's templates are gone, and with them any use for their kept clones.
        ForgetKeptClones();

        // Survivors and overlay objects asked to go at the end of this frame must still go.
        _removeAtFrameEnd.RemoveAll(static o => o.IsRemoved);
        SceneName = name;
        BeginBatch();
        try
        {
            build(this);
        }
        finally
        {
            EndBatch();
        }

        RunPendingStarts();

        // A load from inside a frame (a frame hook, a routine) must not shrink the lists that frame is walking;
        // the frame compacts them at its end.
        if (!_stepping)
        {
            Compact();
        }
    }

    /// <summary>Removes the live root objects that <paramref name="goes"/> picks, refusing new objects meanwhile.</summary>
    private void TearDown(Func<SceneObject, bool> goes)
    {
        var roots = RentList();
        foreach (var o in _objects)
        {
            if (!o.IsRemoved && o.Parent is null && goes(o))
            {
                roots.Add(o);
            }
        }

        _tearingDown = true;
        try
        {
            foreach (var o in roots)
            {
                RemoveNow(o);
            }
        }
        finally
        {
            _tearingDown = false;
            ReturnList(roots);
        }
    }
}
