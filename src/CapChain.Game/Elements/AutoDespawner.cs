namespace CapChain.Game.Elements;

/// <summary>Hands a pooled object back to the pool a fixed time after each spawn.</summary>
public sealed class AutoDespawner : Behaviour
{
    public float despawnDelay = 1f;

    // The countdown of an earlier spawn stopped when the pool took the object back (a routine ends with
    // its behaviour's disable), so each spawn gets the whole delay.
    protected override void OnEnable() => StartRoutine(Despawn());

    private IEnumerator Despawn()
    {
        yield return Wait.Seconds(despawnDelay);
        World.Pool.Despawn(GameObject);
    }
}
