using CapChain.Game.Elements;
using CapChain.Game.Level;

namespace CapChain.Game.Playfield;

/// <summary>
/// A plain picture of the board for the chain lister: the kind in each cell, whether the player may chain
/// that cap now (not blocked by a tutorial, not leaving), and a wooden box's hit points. Cell (x, y) as on
/// the board, row 0 at the bottom. Reading it again reuses its arrays.
/// </summary>
public sealed class BoardView
{
    private GameplayElementType?[] kinds = Array.Empty<GameplayElementType?>();
    private bool[] chainable = Array.Empty<bool>();
    private int[] hitPoints = Array.Empty<int>();

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The kind of the element in a cell; null for an empty cell, a hole or a cell off the board.</summary>
    public GameplayElementType? KindAt(int x, int y) => Contains(x, y) ? kinds[x + y * Width] : null;

    /// <summary>Whether the cap in a cell may join a chain now.</summary>
    public bool CanChain(int x, int y) => Contains(x, y) && chainable[x + y * Width];

    /// <summary>Hit points of the wooden box in a cell (it breaks on the hit that takes them below 0); 0 elsewhere.</summary>
    public int HitPointsAt(int x, int y) => Contains(x, y) ? hitPoints[x + y * Width] : 0;

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>Empties the view and sizes it for a board of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        var n = width * height;
        if (kinds.Length < n)
        {
            kinds = new GameplayElementType?[n];
            chainable = new bool[n];
            hitPoints = new int[n];
        }
        Array.Clear(kinds, 0, n);
        Array.Clear(chainable, 0, n);
        Array.Clear(hitPoints, 0, n);
    }

    public void Set(int x, int y, GameplayElementType kind, bool canChain = true, int boxHitPoints = 0)
    {
        var i = x + y * Width;
        kinds[i] = kind;
        chainable[i] = canChain && kind.IsCap();
        hitPoints[i] = boxHitPoints;
    }

    /// <summary>Reads what the board holds now; true when that differs from what the view held.</summary>
    public bool Read(PlayfieldController playfield)
    {
        var board = playfield.board;
        var changed = board.Width != Width || board.Height != Height;
        if (changed) Reset(board.Width, board.Height);
        for (var x = 0; x < board.Width; x++)
        {
            for (var y = 0; y < board.Height; y++)
            {
                changed |= board[x, y] is { IsDestroyed: false } element
                    ? Store(x + y * Width, element.gameplayElementType, playfield.MayChain(element),
                        element is WoodenBoxController box ? box.healthPoints : 0)
                    : Store(x + y * Width, null, false, 0);
            }
        }
        return changed;
    }

    private bool Store(int i, GameplayElementType? kind, bool canChain, int boxHitPoints)
    {
        canChain &= kind?.IsCap() == true;
        if (kinds[i] == kind && chainable[i] == canChain && hitPoints[i] == boxHitPoints) return false;
        kinds[i] = kind;
        chainable[i] = canChain;
        hitPoints[i] = boxHitPoints;
        return true;
    }

    /// <summary>A view of rows of kind letters as a level file writes them (top row first, '.' for a hole); for tests and tools.</summary>
    public static BoardView FromRows(params string[] rows)
    {
        var view = new BoardView();
        var height = rows.Length;
        var width = height == 0 ? 0 : rows[0].Length;
        view.Reset(width, height);
        for (var row = 0; row < height; row++)
        {
            for (var x = 0; x < width; x++)
            {
                if (!LevelFile.LayoutLegend.TryGetValue(rows[row][x], out var kind) || kind == GameplayElementType.allCaps) continue;
                // X4 holds 4 hit points, X1 one.
                var hitPoints = kind.IsWoodenBox() ? GameplayElementType.WoodenBox_X1 - kind + 1 : 0;
                view.Set(x, height - 1 - row, kind, boxHitPoints: hitPoints);
            }
        }
        return view;
    }
}
