/*
 * Checks how iterators of waits are started, resumed and ended on a component. The constructor
 * loads a level with one owner object; the tests start iterators on it, mostly from Script, step
 * the host frame by frame and compare the lines gathered in _steps. Starting already runs the
 * iterator up to the first wait that does not hold, so assertions made before a step see that
 * part. The routine count of the stage shows whether an ended routine was also let go.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Routines;

namespace TavroRunner.Tests.Engine.Routines;

public sealed class RoutineTests
{
    private readonly TestWorld _world = new();
    private readonly List<string> _steps = [];
    /// <summary>
    /// Filled in by the scene callback while the constructor loads the level; xUnit makes a new
    /// instance for each test case, so no owner or steps carry over.
    /// </summary>
    private Recorder _owner = null!;

    public RoutineTests() => _world.Load("Level", _ =>
    {
        _owner = _world.Object("owner");
        _owner.RecordFrames = false;
    });

    /// <summary>
    /// Calling this runs none of its body: "begin" is added only when the routine is first
    /// advanced. The finally block adds "ended" both when the waits run out and when a begun
    /// iterator is disposed early, so a missing "after" line tells the two apart.
    /// </summary>
    private IEnumerator<Wait> Script(params Wait[] waits)
    {
        try
        {
            _steps.Add("begin");
            for (var i = 0; i < waits.Length; i++)
            {
                yield return waits[i];
                _steps.Add($"after {i}");
            }
        }
        finally
        {
            _steps.Add("ended");
        }
    }

    [Fact]
    public void Starting_runs_the_routine_at_once_up_to_its_first_wait()
    {
        var handle = _owner.StartRoutine(Script(Wait.NextFrame, Wait.NextFrame));

        Assert.Equal(["begin"], _steps);
        Assert.True(handle.IsRunning);

        _world.Host.Step();
        Assert.Equal(["begin", "after 0"], _steps);
        _world.Host.Step();
        Assert.Equal(["begin", "after 0", "after 1", "ended"], _steps);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_wait_of_seconds_resumes_on_the_first_frame_at_which_that_much_game_time_has_passed()
    {
        _owner.StartRoutine(Script(Wait.Seconds(1)));

        var frames = 0;
        while (!_steps.Contains("after 0"))
        {
            _world.Host.Step();
            frames++;
        }

        // Sixty steps make one second of game time. The exact count catches a resume one frame
        // early or late, and the start itself is not counted as a frame.
        Assert.Equal(60, frames);
    }

    [Fact]
    public void A_wait_of_zero_seconds_still_resumes_on_a_later_frame()
    {
        _owner.StartRoutine(Script(Wait.Seconds(0)));
        Assert.Equal(["begin"], _steps);

        // A zero wait still costs a frame, unlike a condition that already holds, which is passed
        // without one.
        _world.Host.Step();

        Assert.Equal(["begin", "after 0", "ended"], _steps);
    }

    [Fact]
    public void A_condition_that_already_holds_continues_in_the_same_frame()
    {
        var grounded = true;
        _owner.StartRoutine(Script(Wait.Until(() => grounded), Wait.NextFrame, Wait.Until(() => grounded)));
        Assert.Equal(["begin", "after 0"], _steps);

        // One step passes the frame wait and then the condition, which already holds, so the
        // routine also ends in this step.
        _world.Host.Step();
        Assert.Equal(["begin", "after 0", "after 1", "after 2", "ended"], _steps);
    }

    [Fact]
    public void A_condition_is_tested_once_per_frame_and_resumes_in_the_frame_it_holds()
    {
        var tests = 0;
        var ready = false;
        _owner.StartRoutine(Script(Wait.Until(() =>
        {
            tests++;
            return ready;
        })));
        _world.Host.Frames(3);
        // One test happens at the start and one in each of the three frames.
        Assert.Equal(4, tests);

        ready = true;
        _world.Host.Step();

        Assert.Equal(["begin", "after 0", "ended"], _steps);
    }

    [Fact]
    public void Stopping_by_handle_ends_the_routine_and_stopping_it_again_is_harmless()
    {
        var handle = _owner.StartRoutine(Script(Wait.NextFrame, Wait.NextFrame));

        _owner.StopRoutine(handle);
        _owner.StopRoutine(handle);
        // Null is accepted too, so a caller need not check whether it ever started a routine.
        _owner.StopRoutine(null);
        _world.Host.Frames(3);

        // A single "ended" shows that the repeated stop did not run the finally block again.
        Assert.Equal(["begin", "ended"], _steps);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, _world.Stage.Routines.Count);
    }

    [Fact]
    public void Stopping_a_routine_that_ended_by_itself_is_harmless()
    {
        // With no waits the routine finishes inside StartRoutine, so the handle comes back already
        // ended.
        var handle = _owner.StartRoutine(Script());
        Assert.False(handle.IsRunning);

        _owner.StopRoutine(handle);

        Assert.Equal(["begin", "ended"], _steps);
    }

    [Fact]
    public void Deactivating_or_removing_the_object_ends_its_routines_but_disabling_the_component_does_not()
    {
        var handle = _owner.StartRoutine(Script(Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));

        _owner.Enabled = false;
        _world.Host.Step();
        Assert.True(handle.IsRunning);
        Assert.Equal(["begin", "after 0"], _steps);

        _owner.Owner.SetActive(false);
        Assert.False(handle.IsRunning);
        // Activating the object again does not revive the routine: no "after 1" appears in the two
        // frames that follow.
        _owner.Owner.SetActive(true);
        _world.Host.Frames(2);
        Assert.Equal(["begin", "after 0", "ended"], _steps);

        _steps.Clear();
        var second = _owner.StartRoutine(Script(Wait.NextFrame));
        _owner.Owner.Remove();
        Assert.False(second.IsRunning);
        Assert.Equal(["begin", "ended"], _steps);
    }

    [Fact]
    public void A_routine_of_a_child_ends_when_its_parent_is_deactivated()
    {
        var child = _world.Object("child", _owner.Owner);
        var handle = child.StartRoutine(Script(Wait.NextFrame));

        _owner.Owner.SetActive(false);

        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        _owner.Owner.SetActive(false);

        Assert.Throws<InvalidOperationException>(() => _owner.StartRoutine(Script(Wait.NextFrame)));
    }

    [Fact]
    public void A_default_wait_is_rejected_and_ends_the_routine()
    {
        // The iterator has run to its first yield before the wait is rejected, so "begin" is
        // recorded, and its finally block has run by the time the exception reaches the caller.
        var error = Assert.Throws<InvalidOperationException>(() => _owner.StartRoutine(Script(default(Wait))));

        Assert.Contains("empty wait", error.Message);
        Assert.Equal(["begin", "ended"], _steps);
        Assert.Equal(0, _world.Stage.Routines.Count);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_wait_of_an_impossible_time_is_refused(float seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Wait.Seconds(seconds));

    [Fact]
    public void A_routine_stopped_in_its_own_step_goes_no_further()
    {
        RoutineHandle handle = null!;
        IEnumerator<Wait> StopsItself()
        {
            // The first wait lets StartRoutine return and assign the handle before the next line
            // uses it.
            yield return Wait.NextFrame;
            // Stopping does not cut the current step short: the next line still runs, but the
            // yield after it is never resumed.
            _owner.StopRoutine(handle);
            _steps.Add("stopped itself");
            yield return Wait.NextFrame;
            _steps.Add("went on");
        }

        handle = _owner.StartRoutine(StopsItself());
        _world.Host.Frames(3);

        Assert.Equal(["stopped itself"], _steps);
    }

    [Theory]
    [InlineData("stops itself")]
    [InlineData("hides its object")]
    public void A_routine_ended_in_its_own_step_finishes_that_step_before_its_finally_runs_once(string how)
    {
        RoutineHandle handle = null!;
        IEnumerator<Wait> EndsItself()
        {
            try
            {
                yield return Wait.NextFrame;
                if (how == "stops itself")
                {
                    _owner.StopRoutine(handle);
                }
                else
                {
                    _owner.Owner.SetActive(false);
                }

                // The handle reports the end at once, although this step is still running and the
                // finally block has yet to run.
                _steps.Add($"running after: {handle.IsRunning}");
                yield return Wait.NextFrame;
                _steps.Add("went on");
            }
            finally
            {
                _steps.Add("finally");
            }
        }

        handle = _owner.StartRoutine(EndsItself());
        _world.Host.Frames(3);

        Assert.Equal(["running after: False", "finally"], _steps);
        Assert.Equal(0, _world.Stage.Routines.Count);
    }

    [Fact]
    public void A_routine_that_starts_another_as_it_ends_does_not_break_the_deactivation()
    {
        var other = _world.Object("other");
        IEnumerator<Wait> HandsOver()
        {
            try
            {
                yield return Wait.NextFrame;
            }
            finally
            {
                // Runs while the owner is being deactivated, so a new routine is added in the
                // middle of ending others. It belongs to another, active object and must live on.
                other.StartRoutine(Script(Wait.NextFrame));
            }
        }

        _owner.StartRoutine(HandsOver());
        _owner.Owner.SetActive(false);
        _world.Host.Step();

        Assert.Equal(["begin", "after 0", "ended"], _steps);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    public void A_routine_started_from_a_destroyed_hook_ends_with_its_component(string removed)
    {
        // A delegate and not a ready iterator, so Script is called only when the destroyed hook
        // fires.
        var farewell = _owner.Owner.AddComponent(new Farewell { Steps = () => Script(Wait.NextFrame, Wait.NextFrame) });

        if (removed == "object")
        {
            _owner.Owner.Remove();
        }
        else
        {
            _owner.Owner.RemoveComponent(farewell);
        }

        _world.Host.Frames(3);

        // The farewell runs up to its first wait and is then ended with its component; without
        // that, "after 0" would appear in the frames above.
        Assert.Equal(["begin", "ended"], _steps);
        Assert.Equal(0, _world.Stage.Routines.Count);
    }

    /// <summary>Plays a last routine as it goes, as a fading effect might.</summary>
    private sealed class Farewell : Component
    {
        public Func<IEnumerator<Wait>> Steps = null!;

        protected override void OnDestroyed() => StartRoutine(Steps());
    }
}
