namespace CapChain.Engine.Scene;

/// <summary>An integer pair, such as a board cell (x the column, y the row).</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public override string ToString() => $"({x}, {y})";
}
