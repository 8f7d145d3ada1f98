/*
 * Checks two rules for a running stage: which thread may change its scene, and what stands still
 * while it is paused. The tests build a "Level" scene through a TestWorld, advance it with
 * Host.Step or Host.Frames, and read the hooks that ran from the world's journal. Take empties the
 * journal as it reads, so an assertion on it covers what happened since the previous Take.
 * OnOtherThread supplies the foreign thread, while Forever and Count supply routines that last
 * across frames.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Routines;

namespace TavroRunner.Tests.Engine.Core;

public sealed class ThreadAndPauseTests
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// Each name picks an arm of the switch in the test below. A name without an arm throws
    /// ArgumentOutOfRangeException on the test's own thread, before a worker is started.
    /// </summary>
    public static TheoryData<string> OffThreadChanges =>
        ["set active", "move", "add component", "create object", "start routine", "load scene", "remove", "enable", "pause", "tag", "rename"];

    [Theory]
    [MemberData(nameof(OffThreadChanges))]
    public void Changing_the_scene_from_another_thread_throws_at_once(string change)
    {
        Recorder r = null!;
        _world.Load("Level", _ => r = _world.Object("r"));
        var stage = _world.Stage;
        // The switch only builds the delegate here on the main thread; the change itself is made
        // when the worker invokes it.
        Action act = change switch
        {
            "set active" => () => r.Owner.SetActive(false),
            "move" => () => r.Owner.Transform.LocalPosition = Vector2.One,
            "add component" => () => r.Owner.AddComponent<Recorder>(),
            "create object" => () => stage.CreateObject("intruder"),
            "start routine" => () => r.StartRoutine(Forever()),
            "load scene" => () => stage.LoadScene("Level"),
            "remove" => () => r.Owner.Remove(),
            "enable" => () => r.Enabled = false,
            "pause" => () => stage.Pause("ad"),
            "tag" => () => r.Owner.Tag = "Obstacle",
            "rename" => () => r.Owner.Name = "other",
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        Exception? error = null;
        // The exception is caught inside the worker and carried out through the captured variable,
        // because an exception that escapes a plain thread ends the whole process.
        OnOtherThread(() => error = Record.Exception(act));

        Assert.IsType<WrongThreadException>(error);
        // The throw must come before any effect, so these checks compare the scene with its state
        // right after loading, whichever change was tried.
        Assert.True(r.Owner.ActiveSelf);
        Assert.Equal(("r", SceneObject.Untagged), (r.Owner.Name, r.Owner.Tag));
        Assert.True(r.Enabled);
        Assert.Null(stage.Find("intruder"));
        Assert.False(stage.IsPaused);
    }

    [Fact]
    public void A_stage_built_on_a_worker_is_played_by_the_thread_it_is_handed_to()
    {
        var world = default(TestWorld)!;
        Recorder r = null!;
        // Both the world and its scene are made on the worker, so the stage starts out belonging
        // to a thread that has ended by the time the main thread takes over.
        OnOtherThread(() =>
        {
            world = new TestWorld();
            world.Load("Level", _ => r = world.Object("r"));
        });

        // The hand-over has to come before the first step: stepping and SetActive below then count
        // as calls from the owning thread.
        world.Stage.HandOverToCurrentThread();
        world.Host.Step();
        r.Owner.SetActive(false);
        Assert.Contains("r:started", world.Journal);

        Exception? fromWorker = null;
        // Ownership moved rather than being shared: after the hand-over a worker is refused like
        // any other foreign thread.
        OnOtherThread(() => fromWorker = Record.Exception(() => r.Owner.SetActive(true)));
        Assert.IsType<WrongThreadException>(fromWorker);

        // Once it has run a frame, its hooks and routines count on this thread: no second hand-over.
        Assert.Throws<InvalidOperationException>(world.Stage.HandOverToCurrentThread);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        Recorder r = null!;
        _world.Load("Level", _ => r = _world.Object("r"));
        var mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 means that the posted work has not run yet.
        var ranOn = -1;

        OnOtherThread(() => _world.Stage.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            r.Owner.SetActive(false);
            // Work posted while posted work is running must wait for the following frame. That
            // keeps a callback that posts itself again from holding one frame forever.
            _world.Stage.Post(() => _world.Journal.Add("posted by posted work"));
        }));
        // The worker has already been joined, so the work is queued by now; it is still -1 because
        // Post leaves running it to the next step.
        Assert.Equal(-1, ranOn);

        _world.Host.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.False(r.Owner.ActiveSelf);
        Assert.DoesNotContain("posted by posted work", _world.Journal);

        _world.Host.Step();
        Assert.Contains("posted by posted work", _world.Journal);
    }

    [Fact]
    public void While_paused_the_scene_stands_still_and_the_overlay_goes_on()
    {
        Recorder scene = null!;
        Recorder overlay = null!;
        var sceneSteps = 0;
        var overlaySteps = 0;
        _world.Load("Level", stage =>
        {
            scene = _world.Object("scene");
            scene.StartRoutine(Count(() => sceneSteps++));
            overlay = stage.CreateOverlay("overlay").AddComponent(new Recorder { Journal = _world.Journal, Label = "overlay" });
            overlay.StartRoutine(Count(() => overlaySteps++));
        });
        // This step gets the start hooks and the routines' first frame out of the way, so that the
        // counts below begin from a settled scene.
        _world.Host.Step();
        _world.Take();
        var sceneTime = _world.Stage.SceneClock.Now;
        var overlayTime = _world.Stage.OverlayClock.Now;
        (sceneSteps, overlaySteps) = (0, 0);

        _world.Stage.Pause("ad");
        _world.Host.Frames(3);

        Assert.Equal(["overlay:frame", "overlay:frame", "overlay:frame"], _world.Take());
        Assert.Equal((0, 3), (sceneSteps, overlaySteps));
        Assert.Equal(sceneTime, _world.Stage.SceneClock.Now);
        Assert.Equal(0f, _world.Stage.SceneClock.Delta);
        Assert.Equal(overlayTime + 3 * _world.Host.FrameSeconds, _world.Stage.OverlayClock.Now, 1e-6);

        // Pauses are held by reason. "menu" is added before "ad" is released, so the scene stays
        // paused through the next step and moves again only when "menu" is resumed too.
        _world.Stage.Pause("menu");
        _world.Stage.Resume("ad");
        _world.Host.Step();
        Assert.DoesNotContain("scene:frame", _world.Take());

        _world.Stage.Resume("menu");
        _world.Host.Step();
        Assert.Equal(["scene:frame", "overlay:frame"], _world.Take());
        // The overlay counted 3 frames under "ad", 1 under "menu" and 1 after the last resume,
        // which makes 5; the scene counted just that last one.
        Assert.Equal((1, 5), (sceneSteps, overlaySteps));
    }

    [Fact]
    public void An_object_moved_under_the_overlay_takes_its_children_along_and_they_run_through_a_pause()
    {
        _world.Load("Level", stage =>
        {
            var card = stage.CreateOverlay("card");
            var panel = _world.Object("panel");
            _world.Object("button", panel.Owner);
            // The button is attached to the panel before the panel moves, so the overlay layer has
            // to reach children that are already there, not just the object being moved.
            panel.Owner.SetParent(card);
        });
        _world.Host.Step();
        _world.Take();

        _world.Stage.Pause("menu");
        _world.Host.Step();

        Assert.Equal(["panel:frame", "button:frame"], _world.Take());
        Assert.Equal(Layer.Overlay, _world.Stage.Find("button")!.Layer);
    }

    [Theory]
    [InlineData("posted work")]
    [InlineData("a control")]
    public void A_pause_asked_for_early_in_a_frame_stops_the_scene_clock_in_that_frame(string how)
    {
        _world.Load("Level", stage => stage.CreateObject("pause").AddComponent(new TavroRunner.Engine.UI.UiButton { Clicked = () => stage.Pause("menu") }));
        _world.Host.Step();
        var before = _world.Stage.SceneClock.Now;

        // Both ways leave the request waiting until the next frame begins, so the pause arrives
        // inside the first of the three frames below. The clock must not gain even that frame's
        // time.
        if (how == "posted work")
        {
            _world.Stage.Post(() => _world.Stage.Pause("ad"));
        }
        else
        {
            _world.Host.Click("pause");
        }

        _world.Host.Frames(3);

        Assert.Equal(before, _world.Stage.SceneClock.Now);
        Assert.Equal(0f, _world.Stage.SceneClock.Delta);
    }

    [Fact]
    public void A_component_activated_while_paused_starts_when_the_pause_ends()
    {
        _world.Load("Level", _ => { });
        _world.Stage.Pause("ad");
        // The object is created during the pause: its created and activated hooks run, but started
        // is held back over both frames until the scene runs again.
        _world.Object("late");
        _world.Host.Frames(2);
        Assert.Equal(["late:created", "late:activated"], _world.Take());

        _world.Stage.Resume("ad");
        _world.Host.Step();

        Assert.Equal(["late:started", "late:frame"], _world.Take());
    }

    /// <summary>Runs on a thread of its own and waits for it, so the test itself stays on the main thread.</summary>
    private static void OnOtherThread(Action work)
    {
        // Join also makes the worker's writes to captured locals visible to the caller. Work that
        // is expected to throw must catch the exception itself, as the callers do with
        // Record.Exception.
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// An iterator's body does not run until it is first advanced, so creating it on a worker
    /// touches nothing and the exception must come from StartRoutine.
    /// </summary>
    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Waits before calling step, so each count stands for a resumption in a later frame and not
    /// for the start of the routine.
    /// </summary>
    private static IEnumerator<Wait> Count(Action step)
    {
        while (true)
        {
            yield return Wait.NextFrame;
            step();
        }
    }
}
