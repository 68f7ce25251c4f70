using System.Collections;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Routines;

/// <summary>
/// A running timed step routine (a C# iterator). See <see cref="RoutineRunner"/> for the rules.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Body { get; }
    internal double ResumeAt { get; set; }
    internal long ResumeFrame { get; set; }
    internal Routine? WaitingFor { get; set; }
    internal List<Routine>? Waiters { get; set; }

    public void Stop() => Owner.World.Routines.Finish(this);
}
