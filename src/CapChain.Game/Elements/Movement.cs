namespace CapChain.Game.Elements;

/// <summary>Moves the object at a constant velocity.</summary>
public sealed class Movement : Behaviour
{
    public Vector3 movementVector;

    protected override void Update() => Transform.Position += movementVector * World.DeltaTime;
}
