namespace CapChain.Game.Level;

/// <summary>
/// One fault found in a level file. <see cref="Field"/> is the file's top-level field ("moves", "waves",
/// "weights", "shape", "layout"), or "" for the file as a whole. <see cref="Location"/> narrows it down:
/// "row 2, column 5" in a grid, "wave 2, target 1" in the waves, a kind name in the weights. Rows, columns,
/// waves, targets, lines and positions count from 1, as a designer reads the file.
/// </summary>
public sealed record LevelError(string File, string Field, string? Location, string Message)
{
    /// <summary>Row in a grid, counted from 1; null outside the grids.</summary>
    public int? Row { get; init; }

    /// <summary>Column in a grid, counted from 1; null outside the grids or for a whole row.</summary>
    public int? Column { get; init; }

    /// <summary>"03-holes.json: layout row 2, column 5: unknown character 'x'".</summary>
    public override string ToString()
    {
        var where = Field;
        if (Location is not null)
            where = where.Length == 0 ? Location : Row is not null ? $"{Field} {Location}" : $"{Field}, {Location}";
        return where.Length == 0 ? $"{File}: {Message}" : $"{File}: {where}: {Message}";
    }

    internal static LevelError At(string file, string field, string message) => new(file, field, null, message);

    internal static LevelError InGrid(string file, string grid, int row, int column, string message) =>
        new(file, grid, $"row {row}, column {column}", message) { Row = row, Column = column };

    internal static LevelError InRow(string file, string grid, int row, string message) =>
        new(file, grid, $"row {row}", message) { Row = row };
}
