using CapChain.Engine.Scene;

namespace CapChain.Engine.Tweens;

/// <summary>
/// One running animation of a value from where it was when the tween was made to a target.
/// Contract: it advances once per frame from the frame after it was made; on its last update it applies
/// exactly the end value, then calls the per-update callback, then the completion callback. A tween of
/// zero duration applies its end value at once and calls its callbacks in the next frame's tween step.
/// When the target object is destroyed the tween ends quietly, without callbacks; <see cref="Kill"/> too,
/// and so does a tween whose whole <see cref="Motion"/> a newer tween of the same subject has taken.
/// </summary>
public sealed class Tween
{
    private readonly Action<Tween, float> apply;
    private Action? onComplete;
    private Action? onUpdate;

    internal Tween(World world, GameObject? target, object? subject, Motion motion, bool local, float duration, Action<Tween, float> apply)
    {
        World = world;
        Target = target;
        Subject = subject;
        Motion = motion;
        Local = local;
        Duration = MathF.Max(0f, duration);
        this.apply = apply;
        CreatedFrame = world.Frame;
    }

    public World World { get; }
    public GameObject? Target { get; }

    /// <summary>What the tween moves (a transform, a canvas group, an image), or null for a free value.</summary>
    public object? Subject { get; }

    /// <summary>The properties of <see cref="Subject"/> this tween still drives; newer tweens take theirs away.</summary>
    public Motion Motion { get; private set; }

    /// <summary>Whether a position motion is in the parent's space rather than the world's.</summary>
    internal bool Local { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    internal long CreatedFrame { get; }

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

    public Tween OnUpdate(Action callback)
    {
        onUpdate += callback;
        return this;
    }

    public void Kill() => IsActive = false;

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
        return false;
    }
}

/// <summary>
/// Advances every tween once per frame; see <see cref="Tween"/> for the rules. Every motion has one owner:
/// a tween started on a property of a subject ends the older tween of that property, without its callbacks
/// (of a position, only the axes the new one drives).
/// </summary>
public sealed class TweenRunner
{
    private readonly World world;
    private readonly List<Tween> active = new();
    private Tween[] buffer = new Tween[64];

    internal TweenRunner(World world) => this.world = world;

    public int Count => active.Count;

    /// <summary>
    /// Starts a tween that calls <paramref name="apply"/> with eased progress 0..1 (back curves overshoot).
    /// The start value is whatever <paramref name="apply"/> closes over.
    /// </summary>
    public Tween Start(GameObject? target, float duration, Action<float> apply) =>
        Add(new Tween(world, target, null, Motion.None, local: false, duration, (_, e) => apply(e)));

    /// <summary>
    /// Starts a tween that owns <paramref name="motion"/> of <paramref name="subject"/>, taking it from older
    /// tweens. <paramref name="apply"/> gets the tween too, to write only what it still owns.
    /// </summary>
    public Tween Start(GameObject target, object subject, Motion motion, bool local, float duration, Action<Tween, float> apply)
    {
        foreach (var older in active)
        {
            if (older.IsActive && older.Subject == subject && (older.Motion & motion) != 0) older.Yield(motion, local);
        }
        return Add(new Tween(world, target, subject, motion, local, duration, apply));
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
        active.RemoveAll(static t => !t.IsActive);
    }
}
