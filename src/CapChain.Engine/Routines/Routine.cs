using System.Collections;
using CapChain.Engine.Scene;
using CapChain.Engine.Scopes;

namespace CapChain.Engine.Routines;

/// <summary>
/// A running timed step routine (a C# iterator). See <see cref="RoutineRunner"/> for the rules.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body, Scope? scope)
    {
        Owner = owner;
        Body = body;
        Scope = scope;
    }

    public Behaviour Owner { get; }

    /// <summary>The span of play the routine belongs to, if any; it stops when that span ends.</summary>
    public Scope? Scope { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Body { get; }
    internal double ResumeAt { get; set; }
    internal long ResumeFrame { get; set; }
    internal Routine? WaitingFor { get; set; }
    internal List<Routine>? Waiters { get; set; }

    // Inside its own step: a stop then lets the step run to its yield before the iterator is disposed.
    internal bool Stepping { get; set; }

    public void Stop() => Owner.World.Routines.Finish(this);
}
