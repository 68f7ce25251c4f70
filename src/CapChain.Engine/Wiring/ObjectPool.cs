using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Wiring;

/// <summary>
/// Recycles template instances.
/// Contract: <see cref="Spawn(Template, Vector3, Quaternion, Transform?)"/> hands out a taken-back instance
/// of the template if one is free, else builds a new one, places it and activates it, so its behaviours get
/// OnEnable on every spawn; <see cref="Despawn"/> deactivates the object and keeps it for the next spawn.
/// A reused instance is placed exactly as a new one would be: its root gets the template's local scale
/// back (and, when spawned under a parent alone, the template's local position and rotation), so what a
/// previous life did to it does not show. Despawning an object the pool did not make destroys it instead.
/// </summary>
public sealed class ObjectPool
{
    private readonly World world;
    private readonly Dictionary<Template, Stack<GameObject>> free = new();
    private readonly Dictionary<GameObject, Template> origin = new();
    private readonly Dictionary<Template, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> placement = new();
    private GameObject? storage;

    internal ObjectPool(World world) => this.world = world;

    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Take(template);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalScale = placement[template].Scale;
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.SetActive(true);
        return go;
    }

    /// <summary>Spawns under <paramref name="parent"/> with the template's own local placement.</summary>
    public GameObject Spawn(Template template, Transform parent)
    {
        var go = Take(template);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var (localPosition, localRotation, localScale) = placement[template];
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = localRotation;
        go.Transform.LocalScale = localScale;
        go.SetActive(true);
        return go;
    }

    public void Despawn(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (!origin.TryGetValue(go, out var template))
        {
            world.Destroy(go);
            return;
        }
        go.SetActive(false);
        go.Transform.SetParent(Storage.Transform, worldPositionStays: false);
        var stack = free.TryGetValue(template, out var s) ? s : free[template] = new Stack<GameObject>();
        if (!stack.Contains(go)) stack.Push(go);
    }

    /// <summary>A pooled object that was destroyed instead of taken back is no longer the pool's.</summary>
    internal void Forget(GameObject go) => origin.Remove(go);

    public int FreeCount(Template template) => free.TryGetValue(template, out var s) ? s.Count : 0;

    private GameObject Storage
    {
        get
        {
            if (storage is null || storage.IsDestroyed)
            {
                storage = world.CreateObject("[pool]");
                storage.SetActive(false);
            }
            return storage;
        }
    }

    private GameObject Take(Template template)
    {
        if (free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var reused = stack.Pop();
                if (!reused.IsDestroyed) return reused;
                origin.Remove(reused);
            }
        }

        // Build inactive so the first OnEnable comes with the placement, like a reuse.
        var go = world.Instantiate(template, Storage.Transform);
        go.SetActive(false);
        origin[go] = template;
        var t = go.Transform;
        placement.TryAdd(template, (t.LocalPosition, t.LocalRotation, t.LocalScale));
        return go;
    }
}
