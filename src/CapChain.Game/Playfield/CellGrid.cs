using CapChain.Game.Level;

namespace CapChain.Game.Playfield;

/// <summary>One row record of a <see cref="CellGrid{T}"/>: the row's values, one per column, left to right.</summary>
public class CellRow<T>
{
    public List<T> values;

    public CellRow() : this(3)
    {
    }

    public CellRow(int columns) => values = Enumerable.Repeat(default(T)!, columns).ToList();
}

/// <summary>
/// A designer-edited grid of values, stored as row records the way the designer lists them: row record 0 is
/// the first row written in the level file (the top of the board; see <see cref="ArrayMirror"/>).
/// Contract: <see cref="size"/> is (x = columns, y = rows); a new grid is 3 × 3 at default values. The grid is
/// readable when it has at least size.y row records of at least size.x values each; the level loader only
/// hands out grids with exactly that many. The game reads a grid and never writes it.
/// </summary>
public class CellGrid<T>
{
    public (int x, int y) size;
    public List<CellRow<T>> rows;

    public CellGrid() : this(3, 3)
    {
    }

    public CellGrid(int columns, int rowCount) : this(columns, rowCount, c => new CellRow<T>(c))
    {
    }

    /// <summary>For grid types with a row record type of their own.</summary>
    protected CellGrid(int columns, int rowCount, Func<int, CellRow<T>> newRow)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(columns);
        ArgumentOutOfRangeException.ThrowIfNegative(rowCount);
        ArgumentNullException.ThrowIfNull(newRow);
        size = (columns, rowCount);
        rows = new List<CellRow<T>>(rowCount);
        for (var y = 0; y < rowCount; y++) rows.Add(newRow(columns));
    }

    /// <summary>The grid's size: (columns, rows).</summary>
    public (int x, int y) GetSize() => size;

    /// <summary>Value x of row record y: x is the column, y the row as the designer lists it.</summary>
    public T GetValue(int x, int y)
    {
        if (x < 0 || x >= size.x) throw new ArgumentOutOfRangeException(nameof(x), x, $"column out of 0..{size.x - 1}");
        if (y < 0 || y >= size.y) throw new ArgumentOutOfRangeException(nameof(y), y, $"row out of 0..{size.y - 1}");
        var row = rows[y].values;
        if (x >= row.Count)
            throw new InvalidOperationException($"Grid is not readable: row record {y} holds {row.Count} values, {size.x} expected.");
        return row[x];
    }

    /// <summary>Writes one value, as the content editor (or the level loader) does.</summary>
    public void SetValue(int x, int y, T value)
    {
        if (x < 0 || x >= size.x) throw new ArgumentOutOfRangeException(nameof(x), x, $"column out of 0..{size.x - 1}");
        if (y < 0 || y >= size.y) throw new ArgumentOutOfRangeException(nameof(y), y, $"row out of 0..{size.y - 1}");
        rows[y].values[x] = value;
    }

    /// <summary>A new [columns, rows] array indexed [x, y] holding the value at (x, y). The grid is unchanged.</summary>
    public T[,] GetValues()
    {
        if (rows.Count < size.y)
            throw new InvalidOperationException($"Grid is not readable: {rows.Count} row records, {size.y} expected.");
        var values = new T[size.x, size.y];
        for (var y = 0; y < size.y; y++)
            for (var x = 0; x < size.x; x++)
                values[x, y] = GetValue(x, y);
        return values;
    }
}

/// <summary>One row record of a level's kind grid; a new one holds 3 × <c>allCaps</c>.</summary>
public sealed class TargetsEnum : CellRow<GameplayElementType>
{
    public TargetsEnum()
    {
    }

    public TargetsEnum(int columns) : base(columns)
    {
    }
}

/// <summary>A level's kind grid: what stands in each cell at level start; <c>allCaps</c> is drawn by weight.</summary>
public sealed class TargetsArrayEnum : CellGrid<GameplayElementType>
{
    public TargetsArrayEnum() : this(3, 3)
    {
    }

    public TargetsArrayEnum(int columns, int rowCount) : base(columns, rowCount, c => new TargetsEnum(c))
    {
    }
}
