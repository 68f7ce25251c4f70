/*
 * Pins down when routines step, wait, end and stop. A routine belongs to the behaviour that
 * started it and is driven by the World's frames: it runs to its first yield inside StartRoutine,
 * then goes on during later Tick or Step calls. The tests write local iterator functions that add
 * to the shared log or note world.Frame at each step, so exact frame numbers and the order of
 * entries can be compared. Frame counting starts at 0 in a new World, which the expected numbers
 * rely on.
 */
using System.Collections;
using CapChain.Engine.Routines;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Tests;

public class RoutineTests
{
    private readonly World world = new();
    private readonly List<string> log = new();

    /// <summary>
    /// Makes a fresh object for each host, so stopping or destroying one host leaves the others
    /// alone. A null parent makes it a root.
    /// </summary>
    private Host NewHost(string name = "host", Transform? parent = null) =>
        world.CreateObject(name, parent).AddComponent<Host>();

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var host = NewHost();

        log.Add("before");
        var routine = host.StartRoutine(Steps());
        log.Add("after");

        Assert.Equal(new[] { "before", "step 1", "after" }, log);
        Assert.True(routine.IsRunning);

        IEnumerator Steps()
        {
            log.Add("step 1");
            yield return Wait.Seconds(1f);
            log.Add("step 2");
        }
    }

    [Fact]
    public void Every_start_is_counted_and_waiting_for_routines_again_and_again_resumes_each_waiter()
    {
        var host = NewHost();
        // Only the difference is compared, so the test does not depend on the counter's starting
        // value.
        var before = world.Routines.Started;

        for (var i = 0; i < 3; i++)
        {
            host.StartRoutine(Outer(i));
            // Inner ends in the first of these frames and Outer resumes in it too, so each round
            // is over before the next begins.
            world.Step(3);
        }

        // Each of the three rounds starts two routines, Outer and Inner, which makes 6.
        Assert.Equal(before + 6, world.Routines.Started);
        Assert.Equal(new[] { "outer 0 resumed", "outer 1 resumed", "outer 2 resumed" }, log);
        Assert.Equal(0, world.Routines.Count);

        IEnumerator Outer(int i)
        {
            yield return host.StartRoutine(Inner());
            log.Add($"outer {i} resumed");
        }

        IEnumerator Inner()
        {
            yield return null;
        }
    }

    [Fact]
    public void A_routine_without_a_wait_ends_inside_the_start_call()
    {
        var routine = NewHost().StartRoutine(Steps());

        Assert.False(routine.IsRunning);
        // A routine that ended within its start call must not stay on the running list, or the
        // count would grow with each such call.
        Assert.Equal(0, world.Routines.Count);

        IEnumerator Steps()
        {
            log.Add("only");
            // The yield break is what makes this function an iterator; without any yield it would
            // not compile as an IEnumerator.
            yield break;
        }
    }

    // A wait of t ends at the first frame at which t has passed since the yield.
    [Theory]
    [InlineData(1f / 60f, 0.01f, 1)]
    [InlineData(1f / 30f, 0.01f, 1)]
    [InlineData(1f / 60f, 0f, 1)]
    [InlineData(1f / 60f, 1f / 60f, 1)]
    [InlineData(1f / 60f, 0.02f, 2)]
    [InlineData(1f / 60f, 0.05f, 3)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(0.01f, 0.5f, 50)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.25f, 1f, 4)]
    [InlineData(0.3f, 1f, 4)]
    public void A_wait_ends_at_the_first_frame_at_which_its_time_has_passed(float dt, float wait, int frames)
    {
        // The second pass starts the wait at a clock that has already run 7 frames, so rounding in
        // the summed time must not shift the result. Examples: 0.02 s at 1/60 s is still short
        // after one frame (0.0167) and over after two (0.033), so 2; 1 s at 0.3 s has 0.9 after
        // three frames and needs a fourth. A wait of 0 still takes one frame.
        foreach (var warmUp in new[] { 0, 7 })
        {
            var w = new World();
            w.Step(warmUp, dt);
            var host = w.CreateObject("host").AddComponent<Host>();
            long? resumedAt = null;
            var startFrame = w.Frame;
            host.StartRoutine(Steps());

            // Two spare frames let a late resume show up as a wrong number. If the routine never
            // resumes, resumedAt stays null and the comparison fails as well.
            for (var i = 0; i < frames + 2 && resumedAt is null; i++) w.Tick(dt);

            Assert.Equal(frames, resumedAt - startFrame);

            IEnumerator Steps()
            {
                yield return Wait.Seconds(wait);
                resumedAt = w.Frame;
            }
        }
    }

    [Fact]
    public void A_wait_yielded_during_a_frame_counts_from_that_frames_time()
    {
        var host = NewHost();
        var j = host.GameObject.AddComponent<Journal>();
        var resumed = new List<long>();
        j.OnUpdateHook = _ =>
        {
            // The start happens inside an Update, when the frame's time has already moved on,
            // unlike the other tests, which start routines between frames.
            if (world.Frame == 3) host.StartRoutine(Steps());
        };

        world.Step(10, Frames.Dt30);

        // Started in frame 3 (t = 0.1): 0.1 s ends at frame 6, then 0.01 s at frame 7.
        Assert.Equal(new[] { 6L, 7L }, resumed);

        IEnumerator Steps()
        {
            yield return Wait.Seconds(0.1f);
            resumed.Add(world.Frame);
            yield return Wait.Seconds(0.01f);
            resumed.Add(world.Frame);
        }
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_frame()
    {
        var frames = new List<long>();
        NewHost().StartRoutine(Steps());

        world.Step(5);

        // The first entry comes from the start call in frame 0 and the next three from one frame
        // each. In frame 4 the loop ends and adds nothing.
        Assert.Equal(new[] { 0L, 1L, 2L, 3L }, frames);

        IEnumerator Steps()
        {
            for (var i = 0; i < 4; i++)
            {
                frames.Add(world.Frame);
                yield return null;
            }
        }
    }

    [Fact]
    public void Yielding_a_routine_resumes_in_the_frame_in_which_it_ends()
    {
        var host = NewHost();
        // No frame has the number -1, so a routine that never got to its end cannot pass by
        // chance.
        long childEnded = -1, parentResumed = -1;
        var outer = host.StartRoutine(Parent());

        world.Step(10);

        // With frames of 1/60 s, 0.05 s is over at the third frame.
        Assert.Equal(3, childEnded);
        Assert.Equal(childEnded, parentResumed);
        Assert.False(outer.IsRunning);
        Assert.Equal(new[] { "parent", "child", "child end", "parent end" }, log);

        IEnumerator Parent()
        {
            log.Add("parent");
            yield return host.StartRoutine(Child());
            parentResumed = world.Frame;
            log.Add("parent end");
        }

        IEnumerator Child()
        {
            log.Add("child");
            yield return Wait.Seconds(0.05f);
            childEnded = world.Frame;
            log.Add("child end");
        }
    }

    [Fact]
    public void Yielding_a_routine_that_is_already_over_goes_on_at_once()
    {
        var host = NewHost();
        host.StartRoutine(Parent());

        // No frame has been run. The child ended inside its own start call, so the parent passes
        // its yield within the outer start call.
        Assert.Equal(new[] { "child", "parent end" }, log);

        IEnumerator Parent()
        {
            yield return host.StartRoutine(Child());
            log.Add("parent end");
        }

        IEnumerator Child()
        {
            log.Add("child");
            yield break;
        }
    }

    /// <summary>
    /// Each name must match a case of the switch below. A name without a case would stop nothing,
    /// and the IsRunning check would fail.
    /// </summary>
    public static TheoryData<string> Stoppers => new() { "destroy", "deactivate", "deactivate parent", "disable", "stop all", "stop" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_routine_stops_with_its_object_and_when_stopped(string how)
    {
        var parent = world.CreateObject("parent");
        var host = NewHost("host", parent.Transform);
        var steps = 0;
        var routine = host.StartRoutine(Forever());
        world.Step(3);
        // One step in the start call plus three frames.
        Assert.Equal(4, steps);

        switch (how)
        {
            case "destroy": world.Destroy(host.GameObject); break;
            case "deactivate": host.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "disable": host.Enabled = false; break;
            case "stop all": host.StopAllRoutines(); break;
            case "stop": host.StopRoutine(routine); break;
        }
        world.Tick(Frames.Dt60); // a destroy ends the routine at the end of this frame
        // Read only after the tick, because a destroyed object still lives through that frame and
        // its routine may step once more.
        var stoppedAt = steps;
        world.Step(5);

        Assert.False(routine.IsRunning);
        Assert.Equal(stoppedAt, steps);
        Assert.Equal(0, world.Routines.Count);

        // Coming back to life does not bring the routine back.
        if (how != "destroy")
        {
            // All three switches are turned on again, so whichever one the case turned off is
            // undone without asking which it was.
            parent.SetActive(true);
            host.GameObject.SetActive(true);
            host.Enabled = true;
            world.Step(3);
            Assert.Equal(stoppedAt, steps);
        }

        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void StopAllRoutines_stops_only_that_behaviours_routines()
    {
        var a = NewHost("a");
        var b = NewHost("b");
        var ra1 = a.StartRoutine(Forever());
        var rb = b.StartRoutine(Forever());
        // The two routines of a lie on both sides of the one of b in start order, so stopping them
        // must pick by owner and not by position.
        var ra2 = a.StartRoutine(Forever());

        a.StopAllRoutines();
        world.Step(2);

        Assert.False(ra1.IsRunning);
        Assert.False(ra2.IsRunning);
        Assert.True(rb.IsRunning);

        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_routine_run_on_another_behaviour_outlives_the_object_that_started_it()
    {
        var runner = NewHost("runner");
        var starter = world.CreateObject("starter").AddComponent<Journal>();
        Routine? routine = null;
        // The call comes from starter's Start but is made on runner, and the behaviour it is made
        // on becomes the owner. That is why destroying starter leaves the routine running.
        starter.OnStartHook = _ => routine = runner.StartRoutine(Later());
        world.Tick(Frames.Dt60);

        world.Destroy(starter.GameObject);
        // Twenty frames of 1/60 s make about 0.33 s, enough for the 0.2 s wait to end.
        world.Step(20);

        Assert.True(starter.IsDestroyed);
        Assert.Same(runner, routine!.Owner);
        Assert.Equal(new[] { "later" }, log);

        IEnumerator Later()
        {
            yield return Wait.Seconds(0.2f);
            log.Add("later");
        }
    }

    [Fact]
    public void A_routine_waiting_on_one_whose_object_is_destroyed_goes_on()
    {
        var keeper = NewHost("keeper");
        var doomed = NewHost("doomed");
        keeper.StartRoutine(Parent());
        world.Tick(Frames.Dt60);

        world.Destroy(doomed.GameObject);
        world.Tick(Frames.Dt60);

        // The child is cut off long before its 10 s are up, so "child end" is missing. A stopped
        // routine must still release its waiter, or the parent would hang for ever.
        Assert.Equal(new[] { "parent end" }, log);

        IEnumerator Parent()
        {
            yield return doomed.StartRoutine(Child());
            log.Add("parent end");
        }

        IEnumerator Child()
        {
            yield return Wait.Seconds(10f);
            log.Add("child end");
        }
    }

    [Fact]
    public void A_routine_may_start_and_stop_routines_while_routines_step()
    {
        var host = NewHost();
        Routine? victim = null;
        victim = host.StartRoutine(Victim());
        host.StartRoutine(Killer());

        world.Step(4);

        // Victim logs in frame 0 and is due again in frame 2. Killer stops it in frame 1 and
        // starts Spawned, whose first yield runs in that same frame, so its entries begin with
        // frame 2. The list of routines thus changes while it is being stepped, without a skipped
        // or doubled step.
        Assert.Equal(new[] { "victim 0", "killer", "spawned 2", "spawned 3", "spawned 4" }, log);
        Assert.False(victim.IsRunning);

        IEnumerator Victim()
        {
            while (true)
            {
                log.Add($"victim {world.Frame}");
                // Two yields make this log every second frame, so Killer can strike while it is
                // waiting.
                yield return null;
                yield return null;
            }
        }

        IEnumerator Killer()
        {
            yield return null;
            log.Add("killer");
            host.StopRoutine(victim!);
            host.StartRoutine(Spawned());
        }

        IEnumerator Spawned()
        {
            while (true)
            {
                yield return null;
                log.Add($"spawned {world.Frame}");
            }
        }
    }
}
