using System.Collections;
using CapChain.Engine.Scene;
using CapChain.Engine.Scopes;

namespace CapChain.Engine.Routines;

/// <summary>
/// Runs timed step routines.
/// Contract: <see cref="Start"/> runs the routine up to its first yield inside the call. Yielding null
/// resumes it in the next frame; yielding <see cref="WaitSeconds"/> of t resumes it at the first frame at
/// which t seconds have passed (so any positive wait lasts at least one frame); yielding a
/// <see cref="Routine"/> resumes it as soon as that routine ends. A routine belongs to the behaviour that
/// runs it: it stops when that behaviour is disabled or its object is destroyed or deactivated. It belongs
/// to a <see cref="Scope"/> when started in one, or when started while a routine of that scope steps, and
/// stops when the scope ends; a routine started in an ended scope never runs. A stopped routine's iterator
/// is disposed (after the step it is in, when it stops itself), so its <c>finally</c> blocks run.
/// </summary>
public sealed class RoutineRunner
{
    // Absorbs float round-off of the host's fixed deltas, so 50 frames of 0.01 s count as 0.5 s.
    private const double TimeEpsilon = 1e-5;

    private readonly World world;
    private readonly List<Routine> running = new();
    private Routine[] buffer = new Routine[32];
    // Lists of the routines waiting for one, reused once it has ended.
    private readonly Stack<List<Routine>> freeWaiterLists = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    /// <summary>How many routines have been started so far.</summary>
    public long Started { get; private set; }

    // The routine whose step runs now, whose scope a routine started inside it inherits.
    private Routine? stepping;

    public Routine Start(Behaviour owner, IEnumerator body) => Start(owner, body, null);

    public Routine Start(Behaviour owner, IEnumerator body, Scope? scope)
    {
        scope ??= stepping?.Scope;
        var routine = new Routine(owner, body, scope);
        if (scope is { IsOpen: false })
        {
            routine.IsRunning = false;
            (body as IDisposable)?.Dispose();
            return routine;
        }
        Started++;
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (i < running.Count && running[i].Owner == owner) Finish(running[i]);
        }
    }

    /// <summary>Stops every routine of <paramref name="scope"/>.</summary>
    public void StopAll(Scope scope)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (i < running.Count && running[i].Scope == scope) Finish(running[i]);
        }
    }

    internal void Step()
    {
        var count = running.Count;
        if (buffer.Length < count) buffer = new Routine[Math.Max(count, buffer.Length * 2)];
        running.CopyTo(buffer);
        for (var i = 0; i < count; i++)
        {
            var r = buffer[i];
            buffer[i] = null!;
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled)
            {
                Finish(r);
                continue;
            }
            if (r.WaitingFor is not null) continue;
            if (world.Frame < r.ResumeFrame) continue;
            if (world.Time + TimeEpsilon < r.ResumeAt) continue;
            Advance(r);
        }
    }

    internal void Finish(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        running.Remove(routine);
        if (!routine.Stepping) (routine.Body as IDisposable)?.Dispose();
        if (routine.WaitingFor is { Waiters: { } siblings }) siblings.Remove(routine);
        routine.WaitingFor = null;
        var waiters = routine.Waiters;
        routine.Waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            if (!w.IsRunning) continue;
            w.WaitingFor = null;
            Advance(w);
        }
        waiters.Clear();
        freeWaiterLists.Push(waiters);
    }

    private void Advance(Routine routine)
    {
        bool more;
        var outer = stepping;
        stepping = routine;
        routine.Stepping = true;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch
        {
            routine.Stepping = false;
            stepping = outer;
            Finish(routine);
            (routine.Body as IDisposable)?.Dispose();
            throw;
        }
        routine.Stepping = false;
        stepping = outer;

        if (!routine.IsRunning)
        {
            // Stopped during its own step.
            (routine.Body as IDisposable)?.Dispose();
            return;
        }
        if (!more)
        {
            Finish(routine);
            return;
        }

        switch (routine.Body.Current)
        {
            case WaitSeconds wait:
                routine.ResumeFrame = world.Frame + 1;
                routine.ResumeAt = world.Time + wait.Seconds;
                break;
            case Routine other when other.IsRunning:
                routine.WaitingFor = other;
                (other.Waiters ??= freeWaiterLists.Count > 0 ? freeWaiterLists.Pop() : new List<Routine>()).Add(routine);
                break;
            case Routine:
                // Already over: go on at once, as if it had just ended.
                Advance(routine);
                break;
            default:
                routine.ResumeFrame = world.Frame + 1;
                routine.ResumeAt = 0;
                break;
        }
    }
}
