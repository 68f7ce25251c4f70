/*
 * Answers sphere-overlap and ray queries for a rotated, scaled box. Both move the query into a
 * frame centred on the box and undo only its rotation, so lengths stay in world units while the
 * half extents carry the scale.
 */
using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Physics;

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
            // A ray parallel to this pair of faces never crosses them, so it misses if it starts
            // outside them; skipping also avoids dividing by near zero.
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
            // Keeps the latest entry and earliest exit: half 0.5, origin -3, direction 1 gives 2.5
            // and 3.5.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
        }
        // A negative entry means the ray starts inside, so the exit is reported.
        distance = tMin >= 0 ? tMin : tMax;
        return tMax >= tMin && tMax >= 0;
    }

    /// <summary>
    /// Abs keeps extents non-negative under mirrored scale, as the clamp needs.
    /// </summary>
    private Vector3 HalfExtents => Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
}
