namespace CapChain.Game.Elements;

/// <summary>Hands a pooled object back to the pool a fixed time after each spawn.</summary>
public sealed class AutoDespawner : Behaviour
{
    public float despawnDelay = 1f;

    protected override void OnEnable()
    {
        StopAllRoutines();
        StartRoutine(Despawn());
    }

    private IEnumerator Despawn()
    {
        yield return Wait.Seconds(despawnDelay);
        World.Pool.Despawn(GameObject);
    }
}

/// <summary>Keeps the object turned the way the main camera looks, so its face stays parallel to the screen.</summary>
public sealed class FacingCameraWorldCanvas : Behaviour
{
    protected override void Update()
    {
        if (World.MainCamera is not { IsDestroyed: false } camera) return;
        var position = Transform.Position;
        Transform.LookAt(position + camera.Transform.Forward, camera.Transform.Up);
    }
}

/// <summary>Moves the object at a constant velocity.</summary>
public sealed class Movement : Behaviour
{
    public Vector3 movementVector;

    protected override void Update() => Transform.Position += movementVector * World.DeltaTime;
}
