using System.Collections;
using CapChain.Engine.Routines;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Scopes;

/// <summary>
/// A span of play (a level, say) that owns what is started in it and ends all of it at once.
/// Contract: a routine started through <see cref="Start"/> belongs to the scope, and so does every routine
/// started while one of the scope's routines steps; a tween belongs to it once marked with
/// <c>tween.In(scope)</c>. <see cref="End"/> stops the scope's routines (their iterators are disposed, so
/// their <c>finally</c> blocks run and give back what they hold), kills its tweens without their
/// callbacks, then raises <see cref="Ended"/>. An ended scope runs nothing new: a routine started in it
/// never runs and a tween marked with it is killed at once. <see cref="Begin"/> ends the scope if it is
/// open and opens it again, empty.
/// </summary>
public sealed class Scope
{
    private readonly World world;

    public Scope(World world) => this.world = world;

    /// <summary>Whether the span is under way; false before the first <see cref="Begin"/> and after <see cref="End"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Raised by <see cref="End"/>, after the scope's routines and tweens have stopped.</summary>
    public event Action? Ended;

    /// <summary>Runs <paramref name="body"/> as a routine of <paramref name="owner"/> that belongs to this scope.</summary>
    public Routine Start(Behaviour owner, IEnumerator body) => world.Routines.Start(owner, body, this);

    /// <summary>Ends the span, if it is open, and opens a new one.</summary>
    public void Begin()
    {
        End();
        IsOpen = true;
    }

    public void End()
    {
        if (!IsOpen) return;
        IsOpen = false;
        world.Routines.StopAll(this);
        world.Tweens.KillAll(this);
        Ended?.Invoke();
    }
}
