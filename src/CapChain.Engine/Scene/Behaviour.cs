using System.Collections;
using CapChain.Engine.Routines;

namespace CapChain.Engine.Scene;

/// <summary>
/// A component with a lifecycle, driven by the <see cref="World"/>.
/// Contract, in order: <see cref="Awake"/> once when created (for templates and the scene: after their
/// fields are wired); <see cref="OnEnable"/> each time it becomes active and enabled; <see cref="Start"/>
/// once, before its first <see cref="Update"/>; <see cref="Update"/> once per frame while active and
/// enabled; <see cref="OnDisable"/> when it stops being so; <see cref="OnDestroy"/> once at the end of the
/// frame in which it was destroyed. Routines started here belong to this behaviour and stop with its object.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledState { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => EnabledState;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs the routine up to its first wait now, then once per frame as its waits allow.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    internal void RefreshEnabledState()
    {
        if (!Awoken || IsDestroyed) return;
        var shouldBe = enabled && GameObject.ActiveInHierarchy;
        if (shouldBe == EnabledState) return;
        EnabledState = shouldBe;
        if (shouldBe)
        {
            OnEnable();
            if (!Started) World.QueueStart(this);
        }
        else
        {
            World.Routines.StopAll(this);
            OnDisable();
        }
    }

    internal void ClearEnabledState() => EnabledState = false;
}
