namespace CapChain.Game.Playfield;

/// <summary>
/// The chain's neighbour rule, once: a cap may follow the last cap of a chain when the two stand less than
/// <see cref="Reach"/> apart. Cells lie 1 apart, so on a board at rest that is the eight cells around a cell
/// (<see cref="Around"/>, <see cref="Touch"/>), and never a cell two away; the board's rules and the chain
/// lister read it on cells, a cap under the finger on where the two caps stand (a lifted cap included).
/// </summary>
public static class Neighbours
{
    public const float Reach = 2f;

    /// <summary>The steps to the eight cells around a cell: across first, then the diagonals.</summary>
    public static readonly (int dx, int dy)[] Around =
        { (1, 0), (0, 1), (-1, 0), (0, -1), (1, 1), (-1, 1), (-1, -1), (1, -1) };

    /// <summary>Two different cells that touch, across or diagonally: a chain may step from one to the other.</summary>
    public static bool Touch(Vector2Int a, Vector2Int b) =>
        a != b && Math.Abs(a.x - b.x) <= 1 && Math.Abs(a.y - b.y) <= 1;

    /// <summary>Two caps standing at <paramref name="a"/> and <paramref name="b"/> are close enough to chain.</summary>
    public static bool WithinReach(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < Reach;
}
