namespace CapChain.Game.Level;

/// <summary>
/// Boards the game cannot play: bigger than the camera frames under the HUD, or without two touching
/// cells that can hold caps at level start, where no chain could ever be made and the level could be
/// neither won nor lost.
/// </summary>
internal static class LevelBoardCheck
{
    /// <summary>
    /// The largest board the camera frames in full in the 9:16 view, between the conveyor and the combo
    /// bar, measured on screenshots: an eighth column runs off the sides, a tenth row under the combo bar.
    /// </summary>
    public const int MaxColumns = 7;

    public const int MaxRows = 9;

    /// <summary>A fault for a shape of <paramref name="columns"/> by <paramref name="rows"/> beyond the largest board, or null.</summary>
    public static string? Size(int columns, int rows) =>
        columns <= MaxColumns && rows <= MaxRows
            ? null
            : $"is {columns} columns by {rows} rows; the camera frames at most {MaxColumns} columns by {MaxRows} rows";

    /// <summary>
    /// A fault when no two touching cells (diagonals count) can hold caps when the level starts: a cap
    /// placed by the layout, or a cell drawn by weight while the weights draw some cap kind.
    /// </summary>
    public static LevelError? Chainable(string file, bool[,] marked, GameplayElementType[,] kinds, List<WeightedItem> weights)
    {
        var capsDrawn = weights.Any(item => item.type.IsCap() && item.weight > 0);
        var width = marked.GetLength(0);
        var height = marked.GetLength(1);
        bool HoldsCap(int x, int y) =>
            x >= 0 && y >= 0 && x < width && y < height && marked[x, y] &&
            (kinds[x, y].IsCap() || (kinds[x, y] is GameplayElementType.allCaps && capsDrawn));

        var caps = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (!HoldsCap(x, y)) continue;
                caps++;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        if ((dx != 0 || dy != 0) && HoldsCap(x + dx, y + dy)) return null;
                    }
                }
            }
        }

        const string why = "so no chain can ever be made; a chain needs two caps on touching cells (diagonals count)";
        // No cell is to blame more than another: the message counts the caps that stand apart instead of naming one.
        return caps > 0
            ? LevelError.At(file, LevelFile.LayoutField,
                $"no cap at level start stands next to another one (all {caps} stand apart), {why}")
            : LevelError.At(file, LevelFile.LayoutField, $"holds no cap at level start, {why}");
    }
}
