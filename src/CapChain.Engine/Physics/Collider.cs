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
