/*
 * Covers how objects leave the stage: removed at once, at the frame's end, with their component,
 * by a scene load or by shutdown. Most tests build a scene through TestWorld, whose Recorder
 * components write each hook to a shared journal and can run extra code inside it. A test then
 * steps the host, empties the journal with Take, triggers the removal and compares what was
 * written. The order of those lines is the contract: deactivated before destroyed, and parents
 * before children. The rest checks which objects outlive a scene and that failing hooks or
 * resources cannot stop a teardown.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Routines;

namespace TavroRunner.Tests.Engine.Core;

public sealed class RemovalAndSceneTests
{
    private readonly TestWorld _world = new();

    [Fact]
    public void Removing_at_once_takes_the_children_with_it_deactivated_first_then_destroyed()
    {
        Recorder parent = null!;
        _world.Load("Level", _ =>
        {
            parent = _world.Object("parent");
            _world.Object("child", parent.Owner);
            // Created inactive, this child was never activated, and its removal leaves no line in
            // the journal: neither deactivated nor destroyed.
            _world.Object("never shown", parent.Owner, active: false);
        });
        _world.Host.Step();
        // Take returns the journal and empties it, so the lines from loading and the first frame
        // do not mix with those of the removal.
        _world.Take();

        parent.Owner.Remove();

        // Removal goes over the tree twice. The whole tree is deactivated before anything is
        // destroyed, so a destroyed hook never runs while a relative is still active.
        Assert.Equal(["parent:deactivated", "child:deactivated", "parent:destroyed", "child:destroyed"], _world.Take());
        Assert.Null(_world.Stage.Find("parent"));
        Assert.Null(_world.Stage.Find("child"));
        Assert.True(parent.Owner.IsRemoved);
        _world.Host.Step();
        Assert.Empty(_world.Take());
    }

    [Theory]
    [InlineData("at once")]
    [InlineData("at the frame's end")]
    [InlineData("by a scene load")]
    public void An_object_being_removed_counts_as_removed_in_its_own_removal_hooks(string how)
    {
        Recorder doomed = null!;
        var seen = new List<string>();
        // Reads the state from inside the hook, since afterwards the object is gone in any case.
        // Both the alive flag and the tag lookup must already treat it as removed.
        void Look(Recorder r, string hook) =>
            seen.Add($"{hook}: alive {r.Owner.IsAlive}, found {_world.Stage.FindFirstWithTag("Doomed") is not null}");
        _world.Scenes.Register("Next", _ => { });
        _world.Load("Level", _ =>
        {
            doomed = _world.Object("doomed");
            doomed.Owner.Tag = "Doomed";
            doomed.WhenDeactivated = r => Look(r, "deactivated");
            doomed.WhenDestroyed = r => Look(r, "destroyed");
        });
        _world.Host.Step();

        switch (how)
        {
            case "at once":
                doomed.Owner.Remove();
                break;
            case "at the frame's end":
                // This only queues the removal; the Step that follows runs the frame at whose end
                // it is carried out.
                doomed.Owner.RemoveAtFrameEnd();
                _world.Host.Step();
                break;
            default:
                _world.Stage.LoadSceneNow("Next");
                break;
        }

        Assert.Equal(["deactivated: alive False, found False", "destroyed: alive False, found False"], seen);
    }

    [Theory]
    [InlineData("a child", "removed at once")]
    [InlineData("a component", "removed at once")]
    [InlineData("a child", "torn down by a scene load")]
    [InlineData("a component", "torn down by a scene load")]
    [InlineData("a root object", "torn down by a scene load")]
    [InlineData("a child", "shut down")]
    [InlineData("a component", "shut down")]
    [InlineData("a root object", "shut down")]
    [InlineData("an overlay object", "shut down")]
    public void What_a_removal_hook_adds_is_refused_and_never_left_in_the_stage(string added, string how)
    {
        Recorder doomed = null!;
        var refusals = new List<Exception>();
        // Catches the refusal inside the hook. An exception that left the hook would be logged by
        // the stage and not reach the test, so there would be nothing to count.
        void AddFrom(Recorder r)
        {
            var error = Record.Exception(() =>
            {
                // The arms of a switch expression need a common type, so the component case ends
                // in Owner to yield a SceneObject like the others.
                _ = added switch
                {
                    "a child" => r.Stage.CreateObject("latecomer", r.Owner),
                    "a component" => r.Owner.AddComponent(new Recorder { Label = "latecomer" }).Owner,
                    "a root object" => r.Stage.CreateObject("latecomer"),
                    _ => r.Stage.CreateOverlay("latecomer"),
                };
            });
            if (error is not null)
            {
                refusals.Add(error);
            }
        }

        _world.Scenes.Register("Next", _ => { });
        _world.Load("Level", _ =>
        {
            doomed = _world.Object("doomed");
            doomed.WhenDeactivated = AddFrom;
            doomed.WhenDestroyed = AddFrom;
        });
        _world.Host.Step();

        switch (how)
        {
            case "removed at once":
                doomed.Owner.Remove();
                break;
            case "torn down by a scene load":
                _world.Stage.LoadSceneNow("Next");
                break;
            default:
                _world.Stage.Shutdown();
                break;
        }

        // One refusal from the deactivated hook and one from the destroyed hook: adding is closed
        // from the start of the removal to its end.
        Assert.Equal(2, refusals.Count);
        // Derived types such as ObjectDisposedException pass as well.
        Assert.All(refusals, e => Assert.IsAssignableFrom<InvalidOperationException>(e));
        Assert.Null(_world.Stage.Find("latecomer"));
        // Find goes by object name and would miss a component added to the doomed object, so the
        // components' labels are searched too.
        Assert.DoesNotContain(_world.Stage.Objects, o => o.Components.OfType<Recorder>().Any(r => r.Label == "latecomer"));
    }

    [Theory]
    [InlineData("scene load")]
    [InlineData("shutdown")]
    public void A_scene_load_asked_for_during_teardown_is_ignored_and_logged(string teardown)
    {
        var log = new TavroRunner.Engine.Platform.MemoryLog();
        var world = new TestWorld(new EngineServices { Log = log });
        world.Scenes.Register("Next", _ => world.Object("next"));
        world.Scenes.Register("Other", _ => world.Object("other"));
        // The request for Other comes from within the teardown of Level, which the scene load or
        // the shutdown below sets off.
        world.Load("Level", _ => world.Object("doomed").WhenDestroyed = r => r.Stage.LoadScene("Other"));
        world.Host.Step();

        if (teardown == "scene load")
        {
            world.Stage.LoadScene("Next");
        }
        else
        {
            world.Stage.Shutdown();
        }

        // The first frame carries out the queued load of Next. The second would bring up Other if
        // the request made during teardown had been kept for later.
        world.Host.Frames(2);

        // Shutdown does not clear the scene name, so it still reads Level.
        Assert.Equal(teardown == "scene load" ? "Next" : "Level", world.Stage.SceneName);
        Assert.Null(world.Stage.Find("other"));
        Assert.Contains(log.Lines, l => l.Contains("Other", StringComparison.Ordinal));
    }

    [Fact]
    public void Removing_at_the_end_of_the_frame_lets_the_rest_of_the_frame_see_the_object()
    {
        Recorder first = null!;
        SceneObject? seenLater = null;
        _world.Load("Level", _ =>
        {
            first = _world.Object("first");
            // The object asks for its own removal during its frame hook. The later object's hook
            // runs after it in the same frame and must still find it.
            first.WhenFrame = r => r.Owner.RemoveAtFrameEnd();
            var later = _world.Object("later");
            later.WhenFrame = _ => seenLater = _world.Stage.Find("first");
        });
        _world.Take();

        _world.Host.Step();

        Assert.Same(first.Owner, seenLater);
        // The removal lines come after the last frame line, which shows that the queue is worked
        // off once every object has had its turn.
        Assert.Equal(["first:frame", "later:frame", "first:deactivated", "first:destroyed"], _world.Take());
        Assert.Null(_world.Stage.Find("first"));
        Assert.DoesNotContain(first.Owner, _world.Stage.Objects);
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_but_keeps_survivors_and_the_overlay()
    {
        Recorder survivor = null!;
        _world.Scenes.Register("Next", _ => _world.Object("next"));
        _world.Load("First", stage =>
        {
            _world.Object("scenery");
            survivor = _world.Object("services");
            survivor.Owner.SurvivesSceneChanges = true;
            _world.Object("service part", survivor.Owner);
            stage.CreateOverlay("pause menu").AddComponent(new Recorder { Journal = _world.Journal, Label = "pause menu", RecordFrames = false });
        });
        _world.Host.Step();
        _world.Take();
        // Silences the survivor's own frame lines. Its child still records, which shows in the
        // journal as "service part:frame".
        survivor.RecordFrames = false;

        _world.Stage.LoadScene("Next");
        // LoadScene only queues the change, so the old scene stays current until the next Step.
        Assert.Equal("First", _world.Stage.SceneName);
        _world.Host.Step();

        Assert.Equal("Next", _world.Stage.SceneName);
        // The old scene gets its full frame first, then is torn down, and only then is the new one
        // built and started. There is no "next:frame", since its first frame comes with the next
        // Step. The survivor, its child and the overlay get no deactivated or destroyed line.
        Assert.Equal(
            ["scenery:frame", "service part:frame", "scenery:deactivated", "scenery:destroyed", "next:created", "next:activated", "next:started"],
            _world.Take());
        Assert.NotNull(_world.Stage.Find("services"));
        Assert.NotNull(_world.Stage.Find("service part"));
        Assert.NotNull(_world.Stage.Find("pause menu"));
        Assert.Null(_world.Stage.Find("scenery"));
    }

    [Fact]
    public void A_scene_loaded_at_once_from_a_frame_hook_lets_the_rest_of_the_frame_run()
    {
        _world.Scenes.Register("Empty", _ => { });
        _world.Load("First", stage =>
        {
            stage.CreateOverlay("menu").AddComponent(new Recorder { Journal = _world.Journal, Label = "menu" });
            var loader = _world.Object("loader");
            loader.RecordFrames = false;
            // Unlike LoadScene, this tears the scene down in the middle of the frame, while the
            // stage is still going through its objects.
            loader.WhenFrame = r => r.Stage.LoadSceneNow("Empty");
            _world.Object("scenery");
            stage.CreateOverlay("toast").AddComponent(new Recorder { Journal = _world.Journal, Label = "toast" });
        });
        _world.Take();

        _world.Host.Step();

        // Objects take their turn in creation order. The scenery is destroyed before its turn and
        // so gets no frame line, while the toast, an overlay created after it, still has its
        // frame.
        Assert.Equal(
            ["menu:frame", "loader:deactivated", "loader:destroyed", "scenery:deactivated", "scenery:destroyed", "toast:frame"],
            _world.Take());
        Assert.Equal("Empty", _world.Stage.SceneName);
        Assert.Equal(["menu", "toast"], _world.Stage.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Only_a_root_object_of_the_scene_can_survive_scene_changes()
    {
        _world.Load("Level", stage =>
        {
            var root = stage.CreateObject("root");
            var child = stage.CreateObject("child", root);
            // A child goes with its parent, so the flag is refused on it. The same rule holds the
            // other way round below: an object already marked as a survivor cannot be given a
            // parent.
            Assert.Throws<InvalidOperationException>(() => child.SurvivesSceneChanges = true);
            root.SurvivesSceneChanges = true;
            Assert.Throws<InvalidOperationException>(() => root.SetParent(stage.CreateObject("other")));
        });
    }

    [Fact]
    public void An_unknown_scene_is_refused_at_once_with_the_known_names()
    {
        _world.Scenes.Register("MainMenu", _ => { });

        // The name is checked when the load is asked for, not when the queued load runs, so the
        // error reaches the caller who gave the wrong name.
        var error = Assert.Throws<ArgumentException>(() => _world.Stage.LoadScene("Gameplay"));

        Assert.Contains("Gameplay", error.Message);
        Assert.Contains("MainMenu", error.Message);
    }

    [Fact]
    public void A_removal_asked_for_before_a_scene_load_in_the_same_frame_still_happens()
    {
        _world.Scenes.Register("Next", _ => { });
        SceneObject toast = null!;
        _world.Load("First", stage => toast = stage.CreateOverlay("toast"));

        // The toast is an overlay, which a scene load leaves alone, so only this queued request
        // can remove it. LoadSceneNow must therefore not throw away removals that are still
        // waiting.
        toast.RemoveAtFrameEnd();
        _world.Stage.LoadSceneNow("Next");
        _world.Host.Step();

        Assert.True(toast.IsRemoved);
        Assert.Null(_world.Stage.Find("toast"));
    }

    [Fact]
    public void Shutdown_removes_survivors_and_overlays()
    {
        _world.Load("Level", stage =>
        {
            _world.Object("scene");
            _world.Object("survivor").Owner.SurvivesSceneChanges = true;
            stage.CreateOverlay("toast").AddComponent(new Recorder { Journal = _world.Journal, Label = "toast" });
        });
        _world.Host.Step();
        _world.Take();

        _world.Stage.Shutdown();

        // Shutdown spares neither survivors nor overlays. Each root is deactivated and destroyed
        // before the next one is touched, in creation order here.
        Assert.Equal(
            ["scene:deactivated", "scene:destroyed", "survivor:deactivated", "survivor:destroyed", "toast:deactivated", "toast:destroyed"],
            _world.Take());
        Assert.Empty(_world.Stage.Objects);
    }

    [Theory]
    [InlineData("deactivated", "torn down by a scene load")]
    [InlineData("destroyed", "torn down by a scene load")]
    [InlineData("deactivated", "removed at once")]
    [InlineData("destroyed", "removed at the frame's end")]
    [InlineData("destroyed", "its component removed")]
    [InlineData("deactivated", "shut down")]
    [InlineData("a routine's finally block", "torn down by a scene load")]
    [InlineData("a routine's finally block", "its component removed")]
    public void A_removal_hook_that_throws_is_logged_and_the_removal_still_finishes(string hook, string how)
    {
        var log = new TavroRunner.Engine.Platform.MemoryLog();
        var world = new TestWorld(new EngineServices { Log = log });
        world.Scenes.Register("Next", _ => world.Object("next"));
        Recorder thrower = null!;
        world.Load("Level", _ =>
        {
            thrower = world.Object("thrower");
            world.Object("its child", thrower.Owner);
            world.Object("sibling");
        });
        Action<Recorder> fail = _ => throw new InvalidOperationException("hook failed on purpose");
        // A frame runs before the failing hook is attached, so the removal starts from objects
        // that are already up and running.
        world.Host.Step();
        switch (hook)
        {
            case "deactivated":
                thrower.WhenDeactivated = fail;
                break;
            case "destroyed":
                thrower.WhenDestroyed = fail;
                break;
            default:
                // Two routines are started so that the failure of one, as it is stopped, can be
                // seen not to keep the other running.
                thrower.StartRoutine(FailsAsItEnds());
                thrower.StartRoutine(Forever());
                break;
        }

        world.Take();

        // All ways of removal run inside this call, so an exception that gets out of any of them
        // is caught here and fails the check for null below.
        var error = Record.Exception(() =>
        {
            switch (how)
            {
                case "torn down by a scene load":
                    world.Stage.LoadSceneNow("Next");
                    break;
                case "removed at once":
                    thrower.Owner.Remove();
                    break;
                case "removed at the frame's end":
                    thrower.Owner.RemoveAtFrameEnd();
                    world.Host.Step();
                    break;
                case "its component removed":
                    thrower.Owner.RemoveComponent(thrower);
                    break;
                default:
                    world.Stage.Shutdown();
                    break;
            }
        });

        Assert.Null(error);
        // One log line must hold both the object's name and the message, so that the log tells
        // which object failed.
        Assert.Contains(log.Lines, l => l.Contains("thrower", StringComparison.Ordinal) && l.Contains("hook failed on purpose", StringComparison.Ordinal));
        var journal = world.Take();
        // The line is expected even where the destroyed hook itself throws, so the Recorder has to
        // write it before running the extra code.
        Assert.Contains("thrower:destroyed", journal);
        // Removing a component takes only that component away: its object lives on. In all other
        // cases the object goes, and its child must be destroyed too in spite of the failure.
        if (how == "its component removed")
        {
            Assert.Null(thrower.Owner.GetComponent<Recorder>());
            Assert.True(thrower.Owner.IsAlive);
        }
        else
        {
            Assert.True(thrower.Owner.IsRemoved);
            Assert.Contains("its child:destroyed", journal);
            Assert.Null(world.Stage.Find("thrower"));
            Assert.Null(world.Stage.Find("its child"));
        }

        // Forever never ends by itself, so a count of zero means the stage stopped it even after
        // the other routine threw.
        Assert.Equal(0, world.Stage.Routines.Count);
        switch (how)
        {
            case "torn down by a scene load":
                Assert.Equal("Next", world.Stage.SceneName);
                Assert.NotNull(world.Stage.Find("next"));
                Assert.Null(world.Stage.Find("sibling"));
                Assert.Contains("sibling:destroyed", journal);
                break;
            case "shut down":
                Assert.Empty(world.Stage.Objects);
                break;
            // The sibling was no part of these removals and must stay. A further frame shows that
            // the stage still runs and that no removed object lingers in its list.
            default:
                Assert.NotNull(world.Stage.Find("sibling"));
                world.Host.Step();
                Assert.DoesNotContain(world.Stage.Objects, o => o.IsRemoved);
                break;
        }
    }

    [Fact]
    public void Shutdown_closes_every_resource_though_one_of_them_throws()
    {
        var log = new TavroRunner.Engine.Platform.MemoryLog();
        var world = new TestWorld(new EngineServices { Log = log });
        var closed = new List<string>();
        world.Load("Level", _ => { });
        world.Stage.CloseOnShutdown(new Closing(() => closed.Add("first resource")));
        world.Stage.CloseOnShutdown(new Closing(() => throw new IOException("close failed on purpose")));

        // The call is not wrapped, so an IOException that escaped from Shutdown would fail the
        // test; it has to end up in the log instead.
        world.Stage.Shutdown();

        Assert.Equal(["first resource"], closed);
        Assert.Contains(log.Lines, l => l.Contains("close failed on purpose", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns a delegate into a resource, so each test case can choose what happens on closing.
    /// </summary>
    private sealed class Closing(Action close) : IDisposable
    {
        public void Dispose() => close();
    }

    /// <summary>
    /// The wait is far longer than the test runs, so the finally block is reached only when the
    /// routine is stopped. An iterator that was never advanced skips its finally block when
    /// disposed; as no frame runs between start and removal, the test relies on StartRoutine
    /// advancing it to the first yield.
    /// </summary>
    private static IEnumerator<Wait> FailsAsItEnds()
    {
        try
        {
            yield return Wait.Seconds(60);
        }
        finally
        {
            Fail();
        }

        static void Fail() => throw new InvalidOperationException("hook failed on purpose");
    }

    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.NextFrame;
        }
    }
}
