using CapChain.Game.Level;

namespace CapChain.Game.Playfield;

/// <summary>What the board's rules need of a piece: its kind, and the cell it names as its own.</summary>
public interface IBoardPiece
{
    GameplayElementType Kind { get; }
    Vector2Int Cell { get; set; }
}

/// <summary>
/// The board's rules on plain data: which cells exist, which piece holds each, what falls where, which
/// cells refill, which arrangement a shuffle makes and whether a chain exists. Cell (x, y): x the column,
/// y the row, row 0 at the bottom; pieces enter from the top.
/// Contract: a piece in cell (x, y) names (x, y) as its <see cref="IBoardPiece.Cell"/>; only this class
/// writes either, and always both together. A piece taken out of the grid keeps naming its last cell.
/// It knows no scene: what may move or chain is the caller's to say.
/// </summary>
public sealed class BoardModel<T> where T : class, IBoardPiece
{
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The piece in each cell, or null.</summary>
    public T?[,] Pieces { get; private set; } = new T?[0, 0];

    /// <summary>The marked cells; an unmarked cell is a hole that never holds a piece.</summary>
    public bool[,] Cells { get; private set; } = new bool[0, 0];

    /// <summary>An empty board of the given size and marked cells.</summary>
    public void Reset(int width, int height, bool[,] cells)
    {
        Width = width;
        Height = height;
        Pieces = new T?[width, height];
        Cells = cells;
    }

    public bool IsOnBoard(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height;

    /// <summary>The piece in a cell; null for an empty cell or one off the board.</summary>
    public T? this[int x, int y] => IsOnBoard(x, y) ? Pieces[x, y] : null;

    /// <summary>Puts <paramref name="piece"/> into a cell, which it then names as its own.</summary>
    public void Put(T piece, int x, int y)
    {
        piece.Cell = new Vector2Int(x, y);
        Pieces[x, y] = piece;
    }

    /// <summary>Empties a cell; its piece, if any, is on its way out and keeps naming it.</summary>
    public void Clear(int x, int y)
    {
        if (IsOnBoard(x, y)) Pieces[x, y] = null;
    }

    /// <summary>
    /// Takes a piece whose removal started at (<paramref name="x"/>, <paramref name="y"/>) off the board:
    /// from the cell it names now (a fall may have moved it meanwhile) and from that first cell, each only
    /// while it still holds the piece, so a newcomer in either keeps its place.
    /// </summary>
    public void Release(T piece, int x, int y)
    {
        var now = piece.Cell;
        if (IsOnBoard(now.x, now.y) && Pieces[now.x, now.y] == piece) Pieces[now.x, now.y] = null;
        if (IsOnBoard(x, y) && Pieces[x, y] == piece) Pieces[x, y] = null;
    }

    /// <summary>The lowest empty marked cell of column <paramref name="x"/>, or -1 when it has none.</summary>
    public int FindEmptyCellFromBottom(int x)
    {
        for (var y = 0; y < Height; y++)
        {
            if (Pieces[x, y] is null && Cells[x, y]) return y;
        }
        return -1;
    }

    /// <summary>
    /// Settles the board: column by column, bottom up, each piece drops over the empty marked cells right
    /// below it, stopping at the first piece or hole. <paramref name="moved"/> hears of each piece that
    /// drops, in that order, once it names its new cell.
    /// </summary>
    public void Fall(Action<T> moved)
    {
        for (var x = 0; x < Width; x++)
        {
            for (var y = 1; y < Height; y++)
            {
                if (Pieces[x, y] is not { } piece) continue;
                var drop = 0;
                while (y - drop - 1 >= 0 && Pieces[x, y - drop - 1] is null && Cells[x, y - drop - 1]) drop++;
                if (drop == 0) continue;
                Pieces[x, y] = null;
                Put(piece, x, y - drop);
                moved(piece);
            }
        }
    }

    /// <summary>
    /// Fills every empty marked cell, column by column and bottom up, with the piece that
    /// <paramref name="make"/> gives for it (x, y); the piece then names that cell.
    /// </summary>
    public void Refill(Func<int, int, T> make)
    {
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                if (Pieces[x, y] is not null || !Cells[x, y]) continue;
                var z = FindEmptyCellFromBottom(x);
                if (z < 0) continue;
                Put(make(x, z), x, z);
            }
        }
    }

    /// <summary>Whether two <paramref name="chainable"/> pieces of one kind touch, so a chain of two can be made.</summary>
    public bool HasPossibleChain(Func<T, bool> chainable)
    {
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                if (Pieces[x, y] is not { } piece || !chainable(piece)) continue;
                foreach (var (dx, dy) in Neighbours.Around)
                {
                    if (this[x + dx, y + dy] is { } other && other.Kind == piece.Kind && chainable(other)) return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Whether the pieces on <paramref name="cells"/> can be dealt into a chain: two of the cells touch and
    /// two <paramref name="free"/> pieces share a kind.
    /// </summary>
    public static bool CanArrange(List<T> pieces, List<Vector2Int> cells, Func<T, bool> free) =>
        FindTouchingCells(cells, out _, out _) && FindTwins(pieces, free, out _, out _);

    /// <summary>
    /// The shuffle's arrangement: deals the pieces onto the cells (piece i onto cell i) in a random order;
    /// when the board then has no chain, moves two free pieces of one kind onto two touching cells. Needs
    /// <see cref="CanArrange"/>. Every dealt piece names its new cell.
    /// </summary>
    public void Arrange(List<T> pieces, List<Vector2Int> cells, IRandom random, Func<T, bool> free, Func<T, bool> chainable)
    {
        for (var i = pieces.Count - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (pieces[i], pieces[j]) = (pieces[j], pieces[i]);
        }
        Deal(pieces, cells);
        if (HasPossibleChain(chainable)) return;

        FindTouchingCells(cells, out var cellA, out var cellB);
        FindTwins(pieces, free, out var twinA, out var twinB);
        (pieces[twinA], pieces[cellA]) = (pieces[cellA], pieces[twinA]);
        var second = twinB == cellA ? twinA : twinB;
        (pieces[second], pieces[cellB]) = (pieces[cellB], pieces[second]);
        Deal(pieces, cells);
    }

    private void Deal(List<T> pieces, List<Vector2Int> cells)
    {
        for (var i = 0; i < pieces.Count; i++) Put(pieces[i], cells[i].x, cells[i].y);
    }

    /// <summary>The first two of the cells (by index) that touch.</summary>
    public static bool FindTouchingCells(List<Vector2Int> cells, out int a, out int b)
    {
        for (a = 0; a < cells.Count; a++)
        {
            for (b = a + 1; b < cells.Count; b++)
            {
                if (Neighbours.Touch(cells[a], cells[b])) return true;
            }
        }
        a = b = -1;
        return false;
    }

    /// <summary>The first two free pieces (by index) of one kind.</summary>
    private static bool FindTwins(List<T> pieces, Func<T, bool> free, out int a, out int b)
    {
        for (a = 0; a < pieces.Count; a++)
        {
            if (!free(pieces[a])) continue;
            for (b = a + 1; b < pieces.Count; b++)
            {
                if (free(pieces[b]) && pieces[a].Kind == pieces[b].Kind) return true;
            }
        }
        a = b = -1;
        return false;
    }
}
