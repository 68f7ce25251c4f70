namespace CapChain.Desktop.Rendering;

/// <summary>A patch of the view in whole pixels, y downwards: [X0, X1) × [Y0, Y1).</summary>
internal readonly record struct ScreenRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public bool Overlaps(ScreenRect other) =>
        !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

    public ScreenRect Union(ScreenRect other) =>
        IsEmpty ? other : other.IsEmpty ? this
            : new ScreenRect(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));
}
