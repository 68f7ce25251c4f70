using System.Numerics;

namespace CapChain.Engine.Physics;

/// <summary>
/// Queries over every collider of the scene.
/// Contract: results come in the order the colliders were created (stable from run to run); a collider
/// touching the query sphere at a single point counts as overlapping.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new();

    public Collider[] OverlapSphere(Vector3 center, float radius)
    {
        var found = new List<Collider>();
        OverlapSphere(center, radius, found);
        return found.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        foreach (var c in colliders)
        {
            if (c.Participates && c.OverlapsSphere(center, radius)) results.Add(c);
        }
    }

    /// <summary>The nearest collider along the ray, if any.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var best = maxDistance;
        Collider? bestCollider = null;
        var direction = Vector3.Normalize(ray.Direction);
        var normalized = ray with { Direction = direction };
        foreach (var c in colliders)
        {
            if (!c.Participates || !c.Raycast(normalized, out var d) || d > best) continue;
            best = d;
            bestCollider = c;
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit(bestCollider, best, normalized.GetPoint(best));
        return true;
    }

    internal void Register(Collider collider) => colliders.Add(collider);

    internal void Unregister(Collider collider) => colliders.Remove(collider);
}
