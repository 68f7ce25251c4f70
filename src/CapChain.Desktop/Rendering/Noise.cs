namespace CapChain.Desktop.Rendering;

/// <summary>A fixed pseudo-random value in [0, 1) per (seed, index, salt): the same burst looks the same every frame.</summary>
internal static class Noise
{
    public static float Hash01(int seed, int i, int salt)
    {
        var h = (uint)(seed * 73856093) ^ (uint)(i * 19349663) ^ (uint)(salt * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
