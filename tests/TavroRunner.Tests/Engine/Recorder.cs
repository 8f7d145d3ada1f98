/*
 * Turns component hooks into journal lines of the form label:hook, so that a test can assert the
 * order in which they ran. A hook with a delegate writes its line before calling it, so whatever
 * the delegate sets off is recorded after the hook that caused it.
 */
using TavroRunner.Engine.Core;

namespace TavroRunner.Tests.Engine;

/// <summary>Writes each hook it gets into a journal, and runs an optional step inside some of them.</summary>
[Cloneable]
internal sealed partial class Recorder : Component
{
    public HookJournal Journal = new();
    public string Label = "";
    /// <summary>
    /// False leaves out only the frame lines, keeping a journal of many frames short; WhenFrame
    /// still runs on each frame.
    /// </summary>
    public bool RecordFrames = true;
    public Action<Recorder>? WhenCreated;
    public Action<Recorder>? WhenFrame;
    public Action<Recorder>? WhenDeactivated;
    public Action<Recorder>? WhenDestroyed;
    public Action<Recorder, SceneObject>? WhenContact;

    protected override void OnCreated()
    {
        Journal.Add($"{Label}:created");
        WhenCreated?.Invoke(this);
    }

    protected override void OnActivated() => Journal.Add($"{Label}:activated");

    protected override void OnStarted() => Journal.Add($"{Label}:started");

    protected override void OnFrame()
    {
        if (RecordFrames)
        {
            Journal.Add($"{Label}:frame");
        }

        WhenFrame?.Invoke(this);
    }

    protected override void OnDeactivated()
    {
        Journal.Add($"{Label}:deactivated");
        WhenDeactivated?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        Journal.Add($"{Label}:destroyed");
        WhenDestroyed?.Invoke(this);
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        Journal.Add($"{Label}:contact:{other.Name}");
        WhenContact?.Invoke(this, other);
    }
}
