using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Visuals;

/// <summary>
/// A polyline through points. Contract: <see cref="PositionCount"/> can change every frame without
/// allocating once the buffer has grown to the largest count used.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] positions = new Vector3[16];
    private int count;

    public bool Enabled { get; set; } = true;
    public bool UseWorldSpace { get; set; } = true;
    public float Width { get; set; } = 0.2f;
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }

    public int PositionCount
    {
        get => count;
        set
        {
            var n = Math.Max(0, value);
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            count = n;
        }
    }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
    }

    public Color Tint => Material?.Color ?? Color;
}
