using TavroRunner.Engine.Input;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Core;

public sealed partial class Stage
{
    private long _arrangedGeneration = -1;

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (clamped to <see cref="MaxFrameSeconds"/>).</summary>
    public void Step(float frameSeconds, in InputFrame input)
    {
        CheckThread();
        MakeCurrent();
        _stepping = true;
        var dt = float.IsFinite(frameSeconds) ? Math.Clamp(frameSeconds, 0, MaxFrameSeconds) : 0;
        FrameNumber++;
        OverlayClock.Advance(dt);

        PollInput(input);
        DrainPosted();

        // After the controls and the posted work, so a pause they ask for (the pause button, an ad opening)
        // already holds the scene's time still in this frame, whose hooks it skips.
        if (IsPaused)
        {
            SceneClock.Hold();
        }
        else
        {
            SceneClock.Advance(dt);
        }

        RunPendingStarts();
        RunFrameHooks();
        Routines.ResumeDue();
        Physics.ReportContacts();
        RunFrameEndRemovals();
        if (_pendingScene is { } next)
        {
            LoadSceneNow(next);
        }

        _stepping = false;
        Compact();
        ArrangeLayouts();
        Focus.Refresh();
    }

    private void DrainPosted()
    {
        // Work posted while draining waits for the next frame, so a handler that re-posts cannot stall a frame.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryTake(out var work); i++)
        {
            work();
        }
    }

    private void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsRemoved || c.IsStarted || !c.IsActiveAndEnabled)
            {
                c.IsStartPending = false;
                _pendingStart.RemoveAt(i--);
                continue;
            }

            if (IsPaused && c.Owner.Layer == Layer.Scene)
            {
                continue;
            }

            c.IsStartPending = false;
            c.IsStarted = true;
            _pendingStart.RemoveAt(i--);
            c.InvokeStarted();
        }
    }

    private void RunFrameHooks()
    {
        var paused = IsPaused;
        var count = _frameHooked.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frameHooked[i];
            if (c.IsRemoved || !c.IsStarted || !c.IsActivated || !c.Enabled)
            {
                continue;
            }

            if (paused && c.Owner.Layer == Layer.Scene)
            {
                continue;
            }

            c.InvokeFrame();
        }
    }

    private void RunFrameEndRemovals()
    {
        for (var i = 0; i < _removeAtFrameEnd.Count; i++)
        {
            RemoveNow(_removeAtFrameEnd[i]);
        }

        _removeAtFrameEnd.Clear();
    }

    private void ArrangeLayouts()
    {
        // Nothing that places UI changed since the last pass, which therefore would place everything where it is.
        if (_arrangedGeneration == _uiGeneration)
        {
            return;
        }

        // A pass that moved something runs again next frame, as every frame's pass did: a row inside a list may
        // move after the list was clamped to it.
        _arrangedGeneration = _uiGeneration;
        foreach (var c in _layouts)
        {
            if (c.IsRemoved || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }

            switch (c)
            {
                case UiRow row:
                    row.Arrange();
                    break;
                case UiScrollArea area:
                    area.ClampToContent();
                    break;
            }
        }
    }

    private void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _needsCompaction = false;
        foreach (var o in _objects)
        {
            if (o.IsRemoved && o.SpawnedFrom is not null)
            {
                KeepRemovedClone(o);
            }
        }

        _objects.RemoveAll(static o => o.IsRemoved);
        _components.RemoveAll(static c => c.IsRemoved);
        _frameHooked.RemoveAll(static c => c.IsRemoved);
        _layouts.RemoveAll(static c => c.IsRemoved);
        foreach (var tagged in _tagged.Values)
        {
            tagged.RemoveAll(static o => o.IsRemoved);
        }
    }

    internal void QueueRemoval(SceneObject obj)
    {
        if (!_removeAtFrameEnd.Contains(obj))
        {
            _removeAtFrameEnd.Add(obj);
        }
    }
}
