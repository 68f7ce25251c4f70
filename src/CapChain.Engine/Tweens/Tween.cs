using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Scopes;

namespace CapChain.Engine.Tweens;

/// <summary>
/// One running animation of a value from where it was when the tween was made to a target.
/// Contract: it advances once per frame from the frame after it was made; on its last update it applies
/// exactly the end value, then calls the per-update callback, then the completion callback. A tween of
/// zero duration applies its end value at once and calls its callbacks in the next frame's tween step.
/// When the target object is destroyed the tween ends quietly, without callbacks; <see cref="Kill"/> too,
/// and so does a tween whose whole <see cref="Motion"/> a newer tween of the same subject has taken.
/// Tweens are pooled: an ended tween goes back to its runner at the end of the frame's tween step and is
/// handed out again, so a reference to a tween is good until its end and not after. A tween marked with
/// <see cref="In"/> ends quietly too when its scope ends.
/// </summary>
public sealed class Tween
{
    private Action<Tween, float> apply = null!;
    private Action? onComplete;
    private Action<object>? onCompleteOf;
    private object? completeState;
    private Action? onUpdate;

    internal Tween(World world) => World = world;

    /// <summary>Makes this (new or taken-back) tween the one described, as if built fresh.</summary>
    internal void Reset(GameObject? target, object? subject, Motion motion, bool local, float duration, Action<Tween, float> apply)
    {
        Target = target;
        Subject = subject;
        Motion = motion;
        Local = local;
        Duration = MathF.Max(0f, duration);
        this.apply = apply;
        onComplete = onUpdate = null;
        onCompleteOf = null;
        completeState = null;
        Free = null;
        Follow = null;
        From = To = default;
        Power = 0f;
        Jumps = 0;
        Elapsed = 0f;
        Ease = Ease.OutQuad;
        IsActive = true;
        IsComplete = false;
        Scope = null;
        CreatedFrame = World.Frame;
    }

    public World World { get; }
    public GameObject? Target { get; private set; }

    /// <summary>What the tween moves (a transform, a canvas group, an image), or null for a free value.</summary>
    public object? Subject { get; private set; }

    /// <summary>The properties of <see cref="Subject"/> this tween still drives; newer tweens take theirs away.</summary>
    public Motion Motion { get; private set; }

    /// <summary>Whether a position motion is in the parent's space rather than the world's.</summary>
    internal bool Local { get; private set; }

    public float Duration { get; private set; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    internal long CreatedFrame { get; private set; }

    /// <summary>The span of play the tween belongs to, if any.</summary>
    internal Scope? Scope { get; private set; }

    // The values the shared apply steps read, so a tween of a known property needs no closure of its own.
    internal Vector4 From { get; set; }
    internal Vector4 To { get; set; }
    internal float Power { get; set; }
    internal int Jumps { get; set; }
    internal Transform? Follow { get; set; }
    internal Action<float>? Free { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    /// <summary>
    /// A completion that gets <paramref name="state"/> back: with a static lambda it needs no closure, so a
    /// per-object callback costs nothing to set. One a tween; it runs after the completions without state.
    /// </summary>
    public Tween OnComplete(Action<object> callback, object state)
    {
        if (onCompleteOf is not null) throw new InvalidOperationException("This tween already has a completion with state.");
        onCompleteOf = callback;
        completeState = state;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        onUpdate += callback;
        return this;
    }

    public void Kill() => IsActive = false;

    /// <summary>Makes the tween part of <paramref name="scope"/>: it ends, without its callbacks, when the scope does (at once if it has).</summary>
    public Tween In(Scope scope)
    {
        if (scope.IsOpen) Scope = scope;
        else Kill();
        return this;
    }

    // Gone from the moment its destroy is asked for (its own or an ancestor's), not only at the frame's end.
    internal bool TargetGone
    {
        get
        {
            for (var t = Target?.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.IsDestroyed || t.GameObject.IsDestroyPending) return true;
            }
            return false;
        }
    }

    internal void ApplyAtOnce() => apply(this, 1f);

    /// <summary>A newer tween takes <paramref name="taken"/>; with nothing left this one ends quietly.</summary>
    internal void Yield(Motion taken, bool takerIsLocal)
    {
        // A local and a world motion of one axis cannot share the object, so the older goes whole.
        Motion = Local == takerIsLocal ? Motion & ~taken : Motion.None;
        if (Motion == Motion.None) Kill();
    }

    /// <summary>Lets go of everything the ended tween held, so a pooled tween keeps nothing alive.</summary>
    internal void Release()
    {
        apply = null!;
        onComplete = onUpdate = null;
        onCompleteOf = null;
        completeState = null;
        Free = null;
        Follow = null;
        Target = null;
        Subject = null;
        Scope = null;
    }

    /// <summary>Advances by <paramref name="dt"/>; returns false once the tween has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (TargetGone)
        {
            IsActive = false;
            return false;
        }

        Elapsed += dt;
        var done = Duration <= 0f || Elapsed >= Duration - 1e-6f;
        apply(this, done ? 1f : Easing.Evaluate(Ease, Elapsed / Duration));
        onUpdate?.Invoke();
        if (!done) return true;

        IsActive = false;
        IsComplete = true;
        onComplete?.Invoke();
        onCompleteOf?.Invoke(completeState!);
        return false;
    }
}
