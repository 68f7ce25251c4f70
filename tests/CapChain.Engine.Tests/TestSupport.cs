using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Tests;

/// <summary>Fixed frame deltas, so every test steps time the same way.</summary>
internal static class Frames
{
    public const float Dt60 = 1f / 60f;
    public const float Dt30 = 1f / 30f;

    public static void Step(this World world, int frames, float dt = Dt60)
    {
        for (var i = 0; i < frames; i++) world.Tick(dt);
    }
}

/// <summary>
/// A behaviour that writes each lifecycle step to a shared journal as "name.Step", so tests can read
/// the order of steps across objects. Optional hooks run inside the steps.
/// </summary>
internal sealed class Journal : Behaviour
{
    public List<string> Log { get; set; } = new();
    public string Label { get; set; } = "?";
    public Action<Journal>? OnAwakeHook { get; set; }
    public Action<Journal>? OnStartHook { get; set; }
    public Action<Journal>? OnUpdateHook { get; set; }

    /// <summary>Frames in which Update ran.</summary>
    public List<long> UpdateFrames { get; } = new();

    protected internal override void Awake()
    {
        Log.Add($"{Label}.Awake");
        OnAwakeHook?.Invoke(this);
    }

    protected internal override void OnEnable() => Log.Add($"{Label}.OnEnable");

    protected internal override void Start()
    {
        Log.Add($"{Label}.Start");
        OnStartHook?.Invoke(this);
    }

    protected internal override void Update()
    {
        Log.Add($"{Label}.Update");
        UpdateFrames.Add(World.Frame);
        OnUpdateHook?.Invoke(this);
    }

    protected internal override void OnDisable() => Log.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Log.Add($"{Label}.OnDestroy");
}

/// <summary>A behaviour with no steps of its own, to run routines on.</summary>
internal sealed class Host : Behaviour;

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Two rotations are the same turn (q and -q are one rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Angles in degrees equal modulo 360.</summary>
    public static void Angle(float expected, float actual, float tolerance = 1e-2f)
    {
        var d = ((actual - expected) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(d) <= tolerance, $"expected {expected} deg, got {actual} deg");
    }
}

/// <summary>Counts pointer-enter events on its object.</summary>
internal sealed class PointerProbe : Component, CapChain.Engine.Physics.IPointerEnterHandler
{
    public int Entered { get; private set; }
    public Action? OnEnter { get; set; }

    public void OnPointerEnter()
    {
        Entered++;
        OnEnter?.Invoke();
    }
}

/// <summary>Writes only its OnDestroy to a journal (it has no per-frame step).</summary>
internal sealed class DestroyProbe : Behaviour
{
    public Action? OnDestroyed { get; set; }

    protected internal override void OnDestroy() => OnDestroyed?.Invoke();
}

/// <summary>A board seen by a camera at z = -10 looking down +z, x right, y up.</summary>
internal static class TestBoard
{
    public static CapChain.Engine.Visuals.Camera AddCamera(World world)
    {
        var go = world.CreateObject("camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<CapChain.Engine.Visuals.Camera>();
        world.MainCamera = camera;
        return camera;
    }

    public static PointerProbe AddSphere(World world, string name, Vector3 position, float radius = 0.5f)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<CapChain.Engine.Physics.SphereCollider>().Radius = radius;
        return go.AddComponent<PointerProbe>();
    }

    /// <summary>Where a world point shows on the test world's view.</summary>
    public static Vector2 ScreenOf(World world, Vector3 point)
    {
        var p = world.MainCamera!.WorldToScreenPoint(point, world.ScreenSize);
        return new Vector2(p.X, p.Y);
    }
}
