/*
 * Pins down the order in which the engine runs component hooks, from a scene build through
 * activation, first start and frames to frame-end removal. Each test builds a scene inside a Load
 * callback, moves time on through the host, and compares the text entries that Recorder components
 * leave in the shared journal. Take hands over the entries gathered since the previous Take, so a
 * call whose result is dropped clears setup noise before the part under test. The expected lists
 * are exact: a missing, extra or reordered hook fails the test.
 */
using TavroRunner.Engine.Core;

namespace TavroRunner.Tests.Engine.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the stage and the journal
    /// start empty and no test sees another's entries.
    /// </summary>
    private readonly TestWorld _world = new();

    [Fact]
    public void A_scene_build_creates_and_activates_all_in_creation_order_then_starts_all_before_the_first_frame()
    {
        SceneObject? seenByFirst = null;
        _world.Load("Level", stage =>
        {
            var first = _world.Object("first");
            // The hook is attached after Object has returned and still runs, because created hooks
            // wait until the build callback ends. By then "second" exists, so the lookup succeeds
            // even though it is built later than "first".
            first.WhenCreated = _ => seenByFirst = stage.Find("second");
            _world.Object("child", first.Owner);
            _world.Object("second");
            _world.Object("hidden", active: false);
        });

        Assert.Equal(
            ["first:created", "first:activated", "child:created", "child:activated", "second:created", "second:activated",
             "first:started", "child:started", "second:started"],
            _world.Take());
        Assert.NotNull(seenByFirst);

        _world.Host.Step();

        Assert.Equal(["first:frame", "child:frame", "second:frame"], _world.Take());
    }

    [Fact]
    public void An_inactive_object_is_created_only_when_first_activated_and_only_once()
    {
        Recorder hidden = null!;
        _world.Load("Level", _ => hidden = _world.Object("hidden", active: false));
        _world.Host.Frames(3);
        Assert.Empty(_world.Take());

        // The earlier frames gave the object nothing, so creation happens here, inside SetActive,
        // while the start waits for the next Step.
        hidden.Owner.SetActive(true);
        Assert.Equal(["hidden:created", "hidden:activated"], _world.Take());

        _world.Host.Step();
        Assert.Equal(["hidden:started", "hidden:frame"], _world.Take());

        // Hiding and showing again repeats only the deactivated and activated hooks; a second
        // "created" or "started" entry would break the list below.
        hidden.Owner.SetActive(false);
        hidden.Owner.SetActive(true);
        _world.Host.Step();

        Assert.Equal(["hidden:deactivated", "hidden:activated", "hidden:frame"], _world.Take());
    }

    [Fact]
    public void A_component_whose_object_is_hidden_by_an_earlier_created_hook_is_created_only_when_shown()
    {
        Recorder first = null!;
        _world.Load("Level", _ =>
        {
            first = _world.Object("panel", label: "first");
            // Hiding the panel from the first created hook stops the sequence halfway: "first" is
            // created but not activated, and "second", on the same object, is not yet created.
            // Showing the panel resumes there, without creating "first" again.
            first.WhenCreated = r => r.Owner.SetActive(false);
            first.Owner.AddComponent(new Recorder { Journal = _world.Journal, Label = "second" });
        });
        Assert.Equal(["first:created"], _world.Take());

        first.Owner.SetActive(true);

        Assert.Equal(["first:activated", "second:created", "second:activated"], _world.Take());
    }

    [Fact]
    public void An_object_shown_again_from_its_own_deactivated_hook_keeps_its_children_running()
    {
        Recorder panel = null!;
        _world.Load("Level", _ =>
        {
            panel = _world.Object("panel");
            _world.Object("button", panel.Owner);
        });
        _world.Host.Step();
        panel.WhenDeactivated = r =>
        {
            // The hook clears itself before showing the panel, so it acts once and a later
            // deactivation would not show the panel again.
            r.WhenDeactivated = null;
            r.Owner.SetActive(true);
        };
        _world.Take();

        // The panel is active again before this outer call has finished. The call must then not go
        // on to deactivate the children, which is why the button has no "deactivated" entry and
        // still gets its frame.
        panel.Owner.SetActive(false);
        _world.Host.Step();

        Assert.Equal(["panel:deactivated", "panel:activated", "panel:frame", "button:frame"], _world.Take());
    }

    [Fact]
    public void Objects_created_in_a_created_hook_during_a_scene_build_come_after_those_built_earlier()
    {
        _world.Load("Level", stage =>
        {
            // The object made inside the hook queues behind "second", although its maker ran
            // first. Its hooks are not nested in those of "first", and Stage.Objects shows the
            // same order.
            _world.Object("first").WhenCreated = _ => _world.Object("made by first");
            _world.Object("second");
        });

        Assert.Equal(
            ["first:created", "first:activated", "second:created", "second:activated", "made by first:created", "made by first:activated",
                "first:started", "second:started", "made by first:started"],
            _world.Take());
        Assert.Equal(["first", "second", "made by first"], _world.Stage.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_child_under_an_inactive_parent_waits_for_the_parent()
    {
        Recorder parent = null!;
        Recorder child = null!;
        _world.Load("Level", _ =>
        {
            parent = _world.Object("parent", active: false);
            // The child's own flag is left active; it is the parent's state that makes
            // ActiveInHierarchy false and holds back its created hook.
            child = _world.Object("child", parent.Owner);
        });
        Assert.Empty(_world.Take());
        Assert.False(child.Owner.ActiveInHierarchy);

        parent.Owner.SetActive(true);

        Assert.Equal(["parent:created", "parent:activated", "child:created", "child:activated"], _world.Take());
    }

    [Fact]
    public void Disabling_a_component_deactivates_it_and_stops_its_frames_without_a_second_start()
    {
        Recorder r = null!;
        _world.Load("Level", _ => r = _world.Object("r"));
        _world.Host.Step();
        _world.Take();

        r.Enabled = false;
        // Two frames pass while the component is disabled and must leave no entries; the single
        // "r:frame" expected below comes from the Step after it is enabled again.
        _world.Host.Frames(2);
        r.Enabled = true;
        _world.Host.Step();

        Assert.Equal(["r:deactivated", "r:activated", "r:frame"], _world.Take());
    }

    [Fact]
    public void A_component_whose_frame_hook_comes_from_its_base_class_gets_every_frame()
    {
        var frames = 0;
        _world.Load("Level", stage => stage.CreateObject("obj").AddComponent(new InheritedTicker { Tick = () => frames++ }));
        _world.Host.Frames(3);

        Assert.Equal(3, frames);
    }

    [Fact]
    public void A_component_disabled_from_the_start_is_created_but_not_activated_or_started()
    {
        _world.Load("Level", stage =>
        {
            var obj = stage.CreateObject("obj");
            // Enabled is cleared in the initializer, before the component is attached, so
            // activation is never due. The created hook depends on the object being active, not on
            // this flag.
            obj.AddComponent(new Recorder { Journal = _world.Journal, Label = "off", Enabled = false });
        });
        _world.Host.Step();

        Assert.Equal(["off:created"], _world.Take());
    }

    [Fact]
    public void A_component_added_to_a_running_object_is_created_and_activated_at_once_and_started_next_frame()
    {
        Recorder host = null!;
        _world.Load("Level", _ => host = _world.Object("host"));
        _world.Host.Step();
        _world.Take();

        host.Owner.AddComponent(new Recorder { Journal = _world.Journal, Label = "late" });
        Assert.Equal(["late:created", "late:activated"], _world.Take());

        // Waiting starts run before the frame hooks of the whole stage, so "late:started" precedes
        // even the frame of "host", which was there first.
        _world.Host.Step();
        Assert.Equal(["late:started", "host:frame", "late:frame"], _world.Take());
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_stated_order()
    {
        Recorder runner = null!;
        _world.Load("Level", _ =>
        {
            runner = _world.Object("runner");
            runner.RecordFrames = false;
            runner.WhenFrame = r => r.Journal.Add("frame hook");
            runner.StartRoutine(Steps(_world.Journal));
            runner.Owner.AddComponent<TavroRunner.Engine.Physics.KinematicMover>();
            var coin = _world.Object("coin");
            coin.RecordFrames = false;
            coin.Owner.AddComponent(new TavroRunner.Engine.Physics.CapsuleVolume { IsTrigger = true, Center = new(0, 0.5f) });
        });
        _world.Take();
        // Posted work runs at the head of the next Step, ahead of the starts, so the newcomer is
        // created, activated and started within one frame. The removal is requested here too, yet
        // takes effect last, after the routine and the contacts.
        _world.Stage.Post(() =>
        {
            _world.Journal.Add("posted work");
            _world.Object("newcomer").RecordFrames = false;
            runner.Owner.RemoveAtFrameEnd();
        });

        _world.Host.Step();

        Assert.Equal(
            ["posted work", "newcomer:created", "newcomer:activated", "newcomer:started", "frame hook", "routine step",
             "runner:contact:coin", "coin:contact:runner", "runner:deactivated", "runner:destroyed"],
            _world.Take());

        // The first wait carries the entry into the next frame, where routines advance after the
        // frame hooks. The 100-second wait keeps the routine unfinished for the rest of the test.
        static IEnumerator<TavroRunner.Engine.Routines.Wait> Steps(HookJournal journal)
        {
            yield return TavroRunner.Engine.Routines.Wait.NextFrame;
            journal.Add("routine step");
            yield return TavroRunner.Engine.Routines.Wait.Seconds(100);
        }
    }

    /// <summary>
    /// A delta above the limit is cut to it, so 2.5 becomes MaxFrameSeconds. Negative, NaN and
    /// infinite values become 0; infinity is not treated as a merely long frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(2.5f, Stage.MaxFrameSeconds)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void The_frame_time_is_clamped(float given, float used)
    {
        _world.Stage.Step(given, default);

        Assert.Equal(used, _world.Stage.SceneClock.Delta);
        Assert.Equal(used, _world.Stage.OverlayClock.Delta);
    }

    private abstract class Ticker : Component
    {
        /// <summary>
        /// The empty default lets OnFrame call the delegate without a null check.
        /// </summary>
        public Action Tick = () => { };

        protected override void OnFrame() => Tick();
    }

    /// <summary>
    /// Declares no hook of its own, so frames reach it only if the engine also notices an override
    /// made in a base class.
    /// </summary>
    private sealed class InheritedTicker : Ticker;
}
