using System.Numerics;
using CapChain.Engine.Input;
using CapChain.Engine.Physics;
using CapChain.Engine.Routines;
using CapChain.Engine.Tweens;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;
using CapChain.Engine.Wiring;

namespace CapChain.Engine.Scene;

/// <summary>
/// One scene and its frame loop.
/// Contract: time only moves in <see cref="Tick"/>, by the delta the host passes, so a test that steps a
/// fixed delta gets the same run every time. Each tick runs, in this order:
/// 1. time advances (<see cref="Time"/>, <see cref="DeltaTime"/>, <see cref="Frame"/>);
/// 2. input: the queued events in order, up to the first pointer-up (see <see cref="InputState"/>); each
///    pointer event goes to the UI (button press, hover, click), then to the board (pointer-enter); a
///    frame without pointer events still lets the held finger meet what moves under it;
/// 3. pending first-frame steps (Start), in the order they were queued, including those queued while this
///    step runs; an object whose destroy is pending never starts;
/// 4. per-frame steps (Update) of every behaviour that had started before this step, in the order the
///    behaviours were created (their creation steps' order): whoever builds a scene decides its update order;
/// 5. timed routines whose waits are over;
/// 6. tweens (not those made in this frame);
/// 7. deferred destroys (OnDestroy, then the objects are marked destroyed and leave the scene).
/// Creation steps (Awake) run when a component is added, or, inside <see cref="DeferAwake"/> and for
/// template instances, once the whole tree has been built and wired.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<GameObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    private readonly Stack<List<Component>> deferredAwake = new();
    private Behaviour[] updateBuffer = new Behaviour[64];
    private Behaviour[] startBuffer = new Behaviour[64];
    private readonly List<Component> destroyScratch = new();
    private readonly Stack<List<Component>> freeAwakeLists = new();

    public World()
    {
        Input = new InputState();
        Physics = new PhysicsWorld();
        Pointer = new PointerSystem(this);
        Ui = new UiSystem(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Pool = new ObjectPool(this);
    }

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long Frame { get; private set; }

    /// <summary>Size of the game's view in pixels (the letterboxed area on the desktop).</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public PointerSystem Pointer { get; }
    public UiSystem Ui { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public ObjectPool Pool { get; }

    /// <summary>The camera that looks at the board: pointer rays start here.</summary>
    public Camera? MainCamera { get; set; }

    public ListView<GameObject> Roots => new(roots);

    /// <summary>
    /// Changes whenever the cameras and canvases that a walk from the roots finds, or their order, may look
    /// different: a camera or canvas added or destroyed, an object holding one (or holding one below it)
    /// switched on or off or moved to another parent. Changes to the rest of the tree leave it as it is.
    /// </summary>
    public int DrawOrderVersion { get; private set; }

    internal void DrawOrderMayChange(Component component)
    {
        if (component is Camera or Canvas) DrawOrderVersion++;
    }

    internal void DrawOrderMayChange(GameObject go)
    {
        if (HoldsCameraOrCanvas(go)) DrawOrderVersion++;

        static bool HoldsCameraOrCanvas(GameObject go)
        {
            foreach (var c in go.Components)
            {
                if (c is Camera or Canvas) return true;
            }
            foreach (var child in go.Transform.Children)
            {
                if (HoldsCameraOrCanvas(child.GameObject)) return true;
            }
            return false;
        }
    }

    /// <summary>How many objects this world has made so far (template instances count each object of their tree).</summary>
    public long ObjectsMade { get; private set; }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        ObjectsMade++;
        var go = new GameObject(this, name);
        roots.Add(go);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Builds an instance of <paramref name="template"/> under <paramref name="parent"/> (local values as
    /// the template sets them). <paramref name="wire"/> runs on the finished tree before any creation step.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent = null, Action<GameObject>? wire = null)
    {
        deferredAwake.Push(AwakeList());
        GameObject? root = null;
        try
        {
            root = CreateObject(template.Name, parent);
            template.Build(root);
            wire?.Invoke(root);
        }
        catch
        {
            // A tree that could not be built or wired never comes to life: creation steps on half-set
            // fields would only hide the real error behind a null reference, and nobody holds the tree.
            var unborn = deferredAwake.Pop();
            if (root is not null) Discard(root);
            foreach (var c in unborn)
            {
                if (c.IsDestroyed) continue;
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
            }
            throw;
        }
        EndDeferredAwake();
        return root;
    }

    /// <summary>Holds back creation steps of components added until the returned scope is disposed.</summary>
    public AwakeScope DeferAwake()
    {
        deferredAwake.Push(AwakeList());
        return new AwakeScope(this);
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.IsDestroyPending) return;
        go.IsDestroyPending = true;
        pendingDestroy.Add(go);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed || pendingComponentDestroy.Contains(component)) return;
        pendingComponentDestroy.Add(component);
    }

    /// <summary>
    /// Ends the scene now: every object is destroyed with its OnDestroy steps, so nothing of it stays
    /// subscribed to class-wide events, and input not yet taken is dropped with it.
    /// </summary>
    public void DestroyAll()
    {
        foreach (var root in roots.ToArray()) Destroy(root);
        FlushDestroys();
        Input.Clear();
    }

    public void Tick(float deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        Frame++;

        ProcessInput();
        RunPendingStarts();
        RunUpdates();
        Routines.Step();
        Tweens.Step();
        FlushDestroys();
        Input.EndFrame();
    }

    private void ProcessInput()
    {
        var pointerEvents = 0;
        while (Input.TryTake(out var e))
        {
            if (!e.IsPointer) continue;
            PointerStep(e.Kind);
            pointerEvents++;
            if (e.Kind == InputEventKind.PointerUp) break;
        }
        if (pointerEvents > 0) return;

        // State written by hand counts as this frame's events.
        var pressed = Input.PrimaryPressedThisFrame;
        var released = Input.PrimaryReleasedThisFrame;
        if (pressed) PointerStep(InputEventKind.PointerDown);
        if (released) PointerStep(InputEventKind.PointerUp);
        if (!pressed && !released) PointerStep(InputEventKind.PointerMove);
    }

    private void PointerStep(InputEventKind step)
    {
        Ui.Process(Input, step);
        Pointer.Process(Input, Ui.PointerCaptured, step);
    }

    internal void QueueStart(Behaviour behaviour)
    {
        if (!pendingStart.Contains(behaviour)) pendingStart.Add(behaviour);
    }

    internal void OnComponentAdded(Component component)
    {
        DrawOrderMayChange(component);
        if (deferredAwake.Count > 0)
        {
            deferredAwake.Peek().Add(component);
            return;
        }
        Awaken(component);
    }

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        roots.Remove(go);
    }

    private void EndDeferredAwake()
    {
        var batch = deferredAwake.Pop();
        foreach (var c in batch)
        {
            if (!c.IsDestroyed) Awaken(c);
        }
        batch.Clear();
        freeAwakeLists.Push(batch);
    }

    // Lists of held-back creation steps are reused, so building a template instance makes none.
    private List<Component> AwakeList() => freeAwakeLists.Count > 0 ? freeAwakeLists.Pop() : new List<Component>();

    private void Awaken(Component component)
    {
        component.OnAttached();
        if (component is not Behaviour b) return;
        b.Awoken = true;
        if (BehaviourTypeInfo.HasUpdate(b.GetType())) updaters.Add(b);
        b.Awake();
        b.RefreshEnabledState();
    }

    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var count = pendingStart.Count;
            if (startBuffer.Length < count) startBuffer = new Behaviour[Math.Max(count, startBuffer.Length * 2)];
            pendingStart.CopyTo(startBuffer);
            pendingStart.Clear();
            for (var i = 0; i < count; i++)
            {
                var b = startBuffer[i];
                startBuffer[i] = null!;
                if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled || IsGoing(b.GameObject)) continue;
                b.Started = true;
                b.Start();
            }
        }
    }

    // Destroyed at the end of this frame, itself or with an ancestor.
    private static bool IsGoing(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.IsDestroyPending) return true;
        }
        return false;
    }

    private void RunUpdates()
    {
        var count = updaters.Count;
        if (updateBuffer.Length < count) updateBuffer = new Behaviour[Math.Max(count, updateBuffer.Length * 2)];
        updaters.CopyTo(updateBuffer);
        for (var i = 0; i < count; i++)
        {
            var b = updateBuffer[i];
            updateBuffer[i] = null!;
            if (b.Started && b.IsActiveAndEnabled && !b.IsDestroyed) b.Update();
        }
    }

    private void FlushDestroys()
    {
        // Destroys asked for by OnDestroy handlers are flushed in the same pass.
        while (pendingComponentDestroy.Count > 0 || pendingDestroy.Count > 0)
        {
            while (pendingComponentDestroy.Count > 0)
            {
                var c = pendingComponentDestroy[^1];
                pendingComponentDestroy.RemoveAt(pendingComponentDestroy.Count - 1);
                if (c.IsDestroyed) continue;
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
            }
            while (pendingDestroy.Count > 0)
            {
                var go = pendingDestroy[0];
                pendingDestroy.RemoveAt(0);
                if (go.IsDestroyed) continue;
                DestroyTree(go);
                if (go.Transform.Parent is { } parent && !parent.GameObject.IsDestroyed)
                {
                    go.Transform.SetParent(null, worldPositionStays: true);
                }
                roots.Remove(go);
            }
        }
        updaters.RemoveAll(static b => b.IsDestroyed);
    }

    private void DestroyTree(GameObject go)
    {
        go.IsDestroyPending = false;
        destroyScratch.Clear();
        // Copied by index: adding the view as a sequence would box it and its enumerator.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++) destroyScratch.Add(components[i]);
        foreach (var c in destroyScratch) DestroyComponent(c);
        go.IsDestroyed = true;
        Pool.Forget(go);
        for (var i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>Takes a tree that was never handed out straight out of the scene.</summary>
    private void Discard(GameObject root)
    {
        MarkDestroyed(root);
        if (root.Transform.Parent is not null) root.Transform.SetParent(null, worldPositionStays: false);
        roots.Remove(root);

        void MarkDestroyed(GameObject go)
        {
            foreach (var c in go.Components.ToArray()) DestroyComponent(c);
            go.IsDestroyed = true;
            foreach (var child in go.Transform.Children.ToArray()) MarkDestroyed(child.GameObject);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (b.IsActiveAndEnabled)
            {
                b.ClearEnabledState();
                b.OnDisable();
            }
            if (b.Awoken) b.OnDestroy();
        }
        c.IsDestroyed = true;
        DrawOrderMayChange(c);
        c.OnDetached();
    }

    /// <summary>Ends a <see cref="DeferAwake"/> scope: the held-back creation steps run now, in order.</summary>
    public readonly struct AwakeScope : IDisposable
    {
        private readonly World world;

        internal AwakeScope(World world) => this.world = world;

        public void Dispose() => world.EndDeferredAwake();
    }
}
