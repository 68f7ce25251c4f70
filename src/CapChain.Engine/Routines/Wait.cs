using System.Collections.Concurrent;

namespace CapChain.Engine.Routines;

/// <summary>What a routine may yield besides null (one frame) and another <see cref="Routine"/> (its end).</summary>
public static class Wait
{
    // A wait holds nothing but its length, so the lengths a game yields again and again share one.
    private const int MaxShared = 256;
    private static readonly ConcurrentDictionary<float, WaitSeconds> Shared = new();

    public static WaitSeconds Seconds(float seconds) =>
        Shared.TryGetValue(seconds, out var wait) ? wait
        : Shared.Count < MaxShared ? Shared.GetOrAdd(seconds, static s => new WaitSeconds(s))
        : new WaitSeconds(seconds);
}

/// <summary>Ends at the first frame at which the given time has passed since the yield.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
