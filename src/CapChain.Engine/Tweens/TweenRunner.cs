using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Scopes;

namespace CapChain.Engine.Tweens;

/// <summary>
/// Advances every tween once per frame; see <see cref="Tween"/> for the rules. Every motion has one owner:
/// a tween started on a property of a subject ends the older tween of that property, without its callbacks
/// (of a position, only the axes the new one drives).
/// </summary>
public sealed class TweenRunner
{
    private readonly World world;
    private readonly List<Tween> active = new();
    private readonly Stack<Tween> free = new();
    private Tween[] buffer = new Tween[64];
    private static readonly Action<Tween, float> ApplyFree = static (t, e) => t.Free!(e);

    internal TweenRunner(World world) => this.world = world;

    public int Count => active.Count;

    /// <summary>
    /// Starts a tween that calls <paramref name="apply"/> with eased progress 0..1 (back curves overshoot).
    /// The start value is whatever <paramref name="apply"/> closes over.
    /// </summary>
    public Tween Start(GameObject? target, float duration, Action<float> apply)
    {
        var tween = Take(target, null, Motion.None, local: false, duration, ApplyFree);
        tween.Free = apply;
        return Add(tween);
    }

    /// <summary>
    /// Starts a tween that owns <paramref name="motion"/> of <paramref name="subject"/>, taking it from older
    /// tweens. <paramref name="apply"/> gets the tween too, to write only what it still owns.
    /// </summary>
    public Tween Start(GameObject target, object subject, Motion motion, bool local, float duration, Action<Tween, float> apply) =>
        Add(Owning(target, subject, motion, local, duration, apply));

    /// <summary>
    /// Like <see cref="Start(GameObject, object, Motion, bool, float, Action{Tween, float})"/>, with the values
    /// a shared (closure-free) <paramref name="apply"/> reads off the tween set before its first step.
    /// </summary>
    internal Tween Start(GameObject target, object subject, Motion motion, bool local, float duration, Action<Tween, float> apply,
        Vector4 from, Vector4 to, float power = 0f, int jumps = 0, Transform? follow = null)
    {
        var tween = Owning(target, subject, motion, local, duration, apply);
        tween.From = from;
        tween.To = to;
        tween.Power = power;
        tween.Jumps = jumps;
        tween.Follow = follow;
        return Add(tween);
    }

    private Tween Owning(GameObject target, object subject, Motion motion, bool local, float duration, Action<Tween, float> apply)
    {
        foreach (var older in active)
        {
            if (older.IsActive && older.Subject == subject && (older.Motion & motion) != 0) older.Yield(motion, local);
        }
        return Take(target, subject, motion, local, duration, apply);
    }

    private Tween Take(GameObject? target, object? subject, Motion motion, bool local, float duration, Action<Tween, float> apply)
    {
        var tween = free.Count > 0 ? free.Pop() : new Tween(world);
        tween.Reset(target, subject, motion, local, duration, apply);
        return tween;
    }

    private Tween Add(Tween tween)
    {
        if (tween.Duration <= 0f) tween.ApplyAtOnce();
        active.Add(tween);
        return tween;
    }

    /// <summary>Whether a running tween drives any of <paramref name="motion"/> of <paramref name="subject"/>.</summary>
    public bool IsAnimating(object subject, Motion motion)
    {
        foreach (var t in active)
        {
            if (t.IsActive && t.Subject == subject && (t.Motion & motion) != 0) return true;
        }
        return false;
    }

    /// <summary>Ends every tween of <paramref name="target"/> without callbacks.</summary>
    public void KillAll(GameObject target)
    {
        foreach (var t in active)
        {
            if (t.Target == target) t.Kill();
        }
    }

    /// <summary>Ends every tween of <paramref name="scope"/> without callbacks.</summary>
    public void KillAll(Scope scope)
    {
        foreach (var t in active)
        {
            if (t.Scope == scope) t.Kill();
        }
    }

    internal void Step()
    {
        var count = active.Count;
        if (buffer.Length < count) buffer = new Tween[Math.Max(count, buffer.Length * 2)];
        active.CopyTo(buffer);
        var dt = world.DeltaTime;
        for (var i = 0; i < count; i++)
        {
            var t = buffer[i];
            buffer[i] = null!;
            if (t.IsActive && t.CreatedFrame < world.Frame) t.Advance(dt);
        }
        // Ended tweens go back to the pool; the order of the rest stays.
        var kept = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.IsActive)
            {
                active[kept++] = t;
                continue;
            }
            t.Release();
            free.Push(t);
        }
        active.RemoveRange(kept, active.Count - kept);
    }
}
