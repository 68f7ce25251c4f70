/*
 * Answers PhysicsWorld's sphere and ray queries for a ball centred on WorldCenter, working in
 * world units with squared distances where it can.
 */
using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Physics;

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
        // Solves t² + 2bt + c = 0, which needs the unit direction PhysicsWorld passes: radius 1,
        // centre 3 ahead gives b = -3, c = 8, disc = 1, t = 2.
        var disc = b * b - c;
        distance = 0;
        if (disc < 0) return false;
        var sqrt = MathF.Sqrt(disc);
        var t = -b - sqrt;
        // A negative entry distance means the origin is inside the sphere or past it; inside, the
        // exit point counts as the hit.
        if (t < 0) t = -b + sqrt;
        if (t < 0) return false;
        distance = t;
        return true;
    }
}
