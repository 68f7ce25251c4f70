using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);

/// <summary>
/// A physics shape on a scene object. Contract: it takes part in queries while it is enabled, not
/// destroyed and its object is active; shapes follow the object's world position, rotation and scale.
/// </summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    internal bool Participates => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal abstract bool OverlapsSphere(Vector3 center, float radius);

    internal abstract bool Raycast(Ray ray, out float distance);

    internal override void OnAttached() => World.Physics.Register(this);

    internal override void OnDetached() => World.Physics.Unregister(this);

    protected Vector3 WorldCenter => Vector3.Transform(Center, Transform.WorldMatrix);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius in world units: scaled by the largest axis of the object's scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        var reach = WorldRadius + radius;
        return Vector3.DistanceSquared(WorldCenter, center) <= reach * reach;
    }

    internal override bool Raycast(Ray ray, out float distance)
    {
        var r = WorldRadius;
        var oc = ray.Origin - WorldCenter;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = Vector3.Dot(oc, oc) - r * r;
        var disc = b * b - c;
        distance = 0;
        if (disc < 0) return false;
        var sqrt = MathF.Sqrt(disc);
        var t = -b - sqrt;
        if (t < 0) t = -b + sqrt;
        if (t < 0) return false;
        distance = t;
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        // Work in the box's unscaled local frame: rotate the sphere centre in, clamp to the half extents.
        var inverse = Quaternion.Inverse(Transform.Rotation);
        var local = Vector3.Transform(center - WorldCenter, inverse);
        var half = HalfExtents;
        var closest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }

    internal override bool Raycast(Ray ray, out float distance)
    {
        var inverse = Quaternion.Inverse(Transform.Rotation);
        var origin = Vector3.Transform(ray.Origin - WorldCenter, inverse);
        var dir = Vector3.Transform(ray.Direction, inverse);
        var half = HalfExtents;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            var d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            var h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -h || o > h)
                {
                    distance = 0;
                    return false;
                }
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
        }
        distance = tMin >= 0 ? tMin : tMax;
        return tMax >= tMin && tMax >= 0;
    }

    private Vector3 HalfExtents => Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
}
