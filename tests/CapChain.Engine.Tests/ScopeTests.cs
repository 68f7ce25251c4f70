/*
 * Checks how routines, tweens and gate holds end: by hand, with their owner, with their Scope, or
 * from inside their own step. A Scope must be begun before it runs anything; ending it stops the
 * routines started through it, the routines those start while stepping, and the tweens put in it.
 * The endless Ticker routine and the tween callbacks write to a shared log, so work that outlives
 * its scope shows up as a line. Gates are checked by whether they are open once their holds are
 * disposed.
 */
using System.Collections;
using CapChain.Engine.Routines;
using CapChain.Engine.Scene;
using CapChain.Engine.Scopes;
using CapChain.Engine.Tweens;

namespace CapChain.Engine.Tests;

public class ScopeTests
{
    private readonly World world = new();
    private readonly List<string> log = new();

    private Host NewHost() => world.CreateObject("host").AddComponent<Host>();

    public enum HowItStops
    {
        StoppedByHand,
        OwnerDestroyed,
        ScopeEnded,
        StopsItself,
    }

    [Theory]
    [InlineData(HowItStops.StoppedByHand)]
    [InlineData(HowItStops.OwnerDestroyed)]
    [InlineData(HowItStops.ScopeEnded)]
    [InlineData(HowItStops.StopsItself)]
    public void A_stopped_routine_runs_its_finally_once_and_gives_its_hold_back(HowItStops how)
    {
        var host = NewHost();
        var scope = new Scope(world);
        scope.Begin();
        var gate = new Gate();
        // Declared ahead of Start because Body captures the variable and calls Stop on it. Body
        // reads it only after two yields, when it has long been assigned.
        Routine? routine = null;
        routine = scope.Start(host, Body());
        // Start has already run the body to its first yield, and this frame takes it to the
        // second. "step 2" is therefore due in the next frame: a stop now prevents it, a deferred
        // destroy does not.
        world.Step(1);
        Assert.False(gate.IsOpen);

        // StopsItself has no case here, since the body makes that stop itself during the frames
        // stepped below.
        switch (how)
        {
            case HowItStops.StoppedByHand: routine.Stop(); break;
            case HowItStops.OwnerDestroyed: world.Destroy(host.GameObject); break;
            case HowItStops.ScopeEnded: scope.End(); break;
        }
        world.Step(3);

        Assert.True(gate.IsOpen);
        Assert.False(routine.IsRunning);
        // A destroy is deferred to the frame's end, after that frame's routines have stepped.
        var expected = how switch
        {
            HowItStops.StopsItself => new[] { "step 1", "step 2", "after stop", "finally" },
            HowItStops.OwnerDestroyed => new[] { "step 1", "step 2", "finally" },
            _ => new[] { "step 1", "finally" },
        };
        Assert.Equal(expected, log);

        IEnumerator Body()
        {
            // Taken outside the try, so the finally block logs first and the hold is given back
            // after it. Both happen only if stopping disposes the enumerator.
            using var hold = gate.Take();
            try
            {
                log.Add("step 1");
                yield return null;
                yield return null;
                log.Add("step 2");
                if (how == HowItStops.StopsItself)
                {
                    routine!.Stop();
                    // A stop inside the routine's own step lets the step run to its yield.
                    log.Add("after stop");
                }
                yield return null;
                log.Add("never");
            }
            finally
            {
                log.Add("finally");
            }
        }
    }

    [Fact]
    public void Ending_a_scope_ends_its_routines_those_they_started_and_its_tweens_but_nothing_else()
    {
        var host = NewHost();
        var scope = new Scope(world);
        scope.Begin();
        var ended = 0;
        scope.Ended += () => ended++;
        scope.Start(host, Outer());
        // Started on the same host but not through the scope, so sharing an owner does not make it
        // part of the scope.
        var outside = host.StartRoutine(Ticker("outside"));
        var inScope = world.Tweens.Start(host.GameObject, 1f, _ => { }).OnComplete(() => log.Add("scoped tween done")).In(scope);
        world.Tweens.Start(host.GameObject, 0.5f, _ => { }).OnComplete(() => log.Add("free tween done"));
        world.Step(2);
        // Drops the lines written while the scope was alive; whatever is found later was logged
        // after its end.
        log.Clear();

        scope.End();
        // The second End must do nothing: the Ended event is counted once.
        scope.End();
        // With the two frames before, 62 frames pass, just over one second. The free 0.5 s tween
        // completes, and the scoped 1 s tween would have too, had it still been running.
        world.Step(60);

        Assert.Equal(1, ended);
        Assert.True(outside.IsRunning);
        Assert.DoesNotContain("outer", log);
        Assert.DoesNotContain("inner", log);
        Assert.DoesNotContain("scoped tween done", log);
        Assert.Contains("free tween done", log);
        Assert.Contains("outside", log);

        IEnumerator Outer()
        {
            // Started while a routine of the scope steps: of the scope too.
            host.StartRoutine(Ticker("inner"));
            while (true)
            {
                log.Add("outer");
                yield return null;
            }
        }
    }

    [Fact]
    public void An_ended_scope_runs_nothing_new_until_it_begins_again()
    {
        var host = NewHost();
        var scope = new Scope(world);
        scope.Begin();
        scope.End();

        // An ended scope still returns a routine, not null, but one that is not running and has
        // not made even its first step.
        var refused = scope.Start(host, Ticker("refused"));
        var tween = world.Tweens.Start(host.GameObject, 0.1f, _ => { }).OnComplete(() => log.Add("tween")).In(scope);
        world.Step(10);
        Assert.False(refused.IsRunning);
        Assert.Empty(log);

        scope.Begin();
        scope.Start(host, Ticker("again"));
        // No tick is needed for this line, as Start runs the routine up to its first yield.
        Assert.Equal(new[] { "again" }, log);
    }

    [Fact]
    public void A_hold_given_back_twice_or_after_all_were_given_back_opens_nothing_under_another()
    {
        var gate = new Gate();
        var first = gate.Take();
        var second = gate.Take();
        first.Dispose();
        // The same hold counts once however often it is disposed. If the second call counted too,
        // it would open the gate under the other hold.
        first.Dispose();
        Assert.False(gate.IsOpen);
        second.Dispose();
        Assert.True(gate.IsOpen);

        var stale = gate.Take();
        gate.ReleaseAll();
        var fresh = gate.Take();
        // ReleaseAll has already ended this hold, so disposing it must not take away the one made
        // afterwards.
        stale.Dispose();
        Assert.False(gate.IsOpen);
        fresh.Dispose();
        // A default hold belongs to no gate, and disposing it does nothing.
        default(Hold).Dispose();
        Assert.True(gate.IsOpen);
    }

    private IEnumerator Ticker(string name)
    {
        while (true)
        {
            log.Add(name);
            yield return null;
        }
    }
}
