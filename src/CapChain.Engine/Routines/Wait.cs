namespace CapChain.Engine.Routines;

/// <summary>What a routine may yield besides null (one frame) and another <see cref="Routine"/> (its end).</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
}

/// <summary>Ends at the first frame at which the given time has passed since the yield.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
