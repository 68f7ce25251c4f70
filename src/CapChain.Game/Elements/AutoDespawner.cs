namespace CapChain.Game.Elements;

/// <summary>Hands a pooled object back to the pool a fixed time after each spawn.</summary>
public sealed class AutoDespawner : Behaviour
{
    // Absorbs float round-off of the host's fixed deltas, as the routines' waits do.
    private const double TimeEpsilon = 1e-5;

    public float despawnDelay = 1f;

    // Counted down by the frame step rather than by a routine, so a spawn starts nothing new. Each spawn
    // gets the whole delay, and the object goes at the first frame after the spawn at which it has passed.
    private double despawnAt;
    private long spawnFrame;

    protected override void OnEnable()
    {
        despawnAt = World.Time + despawnDelay;
        spawnFrame = World.Frame;
    }

    protected override void Update()
    {
        if (World.Frame > spawnFrame && World.Time + TimeEpsilon >= despawnAt) World.Pool.Despawn(GameObject);
    }
}
