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
