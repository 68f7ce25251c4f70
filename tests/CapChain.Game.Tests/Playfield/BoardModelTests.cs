/*
 * Tests BoardModel's falling, refilling, releasing, chain search and shuffling. Board parses a
 * text layout into a model full of Piece objects, each named after its starting cell; a test then
 * runs one operation, and Picture writes the result back as text. Because the names stay with the
 * pieces, a picture shows where each piece came from. Which pieces may chain or move is passed in
 * as a predicate, so the tests decide that themselves.
 */
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.Tests.Playfield;

// The board's rules on plain pieces, without a scene.
public sealed class BoardModelTests
{
    /// <summary>
    /// The board writes Cell when it places or moves a piece. Blocked is read only by the
    /// predicates the tests pass in.
    /// </summary>
    private sealed class Piece(GameplayElementType kind, string name) : IBoardPiece
    {
        public GameplayElementType Kind { get; } = kind;
        public Vector2Int Cell { get; set; }
        public bool Blocked { get; init; }
        public override string ToString() => name;
    }

    /// <summary>Always draws the top of the range: the shuffle then deals the pieces in their own order.</summary>
    private sealed class TopOfRange : IRandom
    {
        public float Value() => 1f;
        public int Range(int minInclusive, int maxExclusive) => maxExclusive - 1;
    }

    /// <summary>
    /// A board from rows, top row first: a kind letter of the level files is a piece (named by its cell,
    /// "x,y"), '-' an empty cell, '.' a hole.
    /// </summary>
    private static BoardModel<Piece> Board(params string[] rows)
    {
        // The first row sets the width, so the other rows must be at least as long.
        int width = rows[0].Length, height = rows.Length;
        var cells = new bool[width, height];
        var pieces = new List<(Piece, int, int)>();
        for (var row = 0; row < height; row++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows are written top first while y counts from the bottom: of three rows, row 0
                // becomes y = 2.
                var y = height - 1 - row;
                var c = rows[row][x];
                cells[x, y] = c != '.';
                if (c is '.' or '-') continue;
                // Lower case marks a blocked piece, and the letter is raised again for the legend
                // lookup. Digits have no case, so boxes come out unblocked.
                var blocked = char.IsLower(c);
                pieces.Add((new Piece(LevelFile.LayoutLegend[char.ToUpperInvariant(c)], $"{x},{y}") { Blocked = blocked }, x, y));
            }
        }
        var board = new BoardModel<Piece>();
        // Reset gives the board its size and holes, so it has to come before the first Put.
        board.Reset(width, height, cells);
        foreach (var (piece, x, y) in pieces) board.Put(piece, x, y);
        return board;
    }

    /// <summary>Each cell's piece by name, '-' for empty, '.' for a hole; rows top first, cells split by spaces.</summary>
    private static string[] Picture(BoardModel<Piece> board)
    {
        var rows = new string[board.Height];
        for (var y = 0; y < board.Height; y++)
        {
            var cells = new string[board.Width];
            for (var x = 0; x < board.Width; x++)
            {
                // The hole test comes first, so a piece wrongly left in a hole shows as "." and
                // not by name.
                cells[x] = !board.Cells[x, y] ? "." : board[x, y]?.ToString() ?? "-";
                // Each picture also checks that a piece's own Cell agrees with the slot that holds
                // it, so the two records cannot drift apart unnoticed.
                if (board[x, y] is { } piece) Assert.Equal(new Vector2Int(x, y), piece.Cell);
            }
            rows[board.Height - 1 - y] = string.Join(' ', cells);
        }
        return rows;
    }

    /// <summary>
    /// In the second case P starts at y = 3 and F at y = 2. F drops to 0 and P lands on it at 1, so
    /// F is told before P: columns are worked from the bottom up. In the last case column 0 is told
    /// before column 1.
    /// </summary>
    public static TheoryData<string[], string[], string[]> Falls => new()
    {
        // board | after the fall | pieces that dropped, in the order they were told
        { ["P", "-", "F"], ["-", "0,2", "0,0"], ["0,2"] },
        { ["P", "F", "-", "-"], ["-", "-", "0,3", "0,2"], ["0,2", "0,3"] },
        // A hole stops the drop; the piece under it has nowhere to go either.
        { ["P", ".", "-", "F"], ["0,3", ".", "-", "0,0"], [] },
        { ["P-", "-F", "S-"], ["- -", "0,2 -", "0,0 1,1"], ["0,2", "1,1"] },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_fall_drops_each_piece_over_the_empty_cells_below_it(string[] rows, string[] expected, string[] dropped)
    {
        var board = Board(rows);
        var told = new List<string>();

        // Only pieces that moved are reported, and their names still give the cell they fell from.
        board.Fall(piece => told.Add(piece.ToString()));

        Assert.Equal(expected, Picture(board));
        Assert.Equal(dropped, told);
    }

    [Fact]
    public void A_refill_fills_every_empty_cell_column_by_column_from_the_bottom()
    {
        // The hole is (1, 2) and the standing piece (0, 1), which leaves four cells to ask for.
        // The order matters because a random supplier would deal different pieces if it changed.
        var board = Board("-.", "P-", "--");
        var asked = new List<(int, int)>();

        board.Refill((x, y) =>
        {
            asked.Add((x, y));
            return new Piece(GameplayElementType.colaCap, $"new {x},{y}");
        });

        Assert.Equal(new[] { (0, 0), (0, 2), (1, 0), (1, 1) }, asked);
        Assert.Equal(new[] { "new 0,2 .", "0,1 new 1,1", "new 0,0 new 1,0" }, Picture(board));
    }

    [Fact]
    public void A_released_piece_leaves_the_cells_it_held_and_a_newcomer_keeps_its_own()
    {
        // F falls from (0, 2) to (0, 1), then the newcomer takes (0, 2). Release is given F's old
        // cell: it must clear the one F holds now and leave (0, 2) alone, since another piece sits
        // there.
        var board = Board("F", "-", "P");
        var leaving = board[0, 2]!;
        board.Fall(static _ => { });
        var newcomer = new Piece(GameplayElementType.spriteCap, "new");
        board.Put(newcomer, 0, 2);

        board.Release(leaving, 0, 2);

        Assert.Null(board[0, 1]);
        Assert.Same(newcomer, board[0, 2]);
        Assert.Equal(new Vector2Int(0, 1), leaving.Cell);
    }

    [Theory]
    [InlineData(new[] { "PF", "FP" }, true)]        // diagonal neighbours
    [InlineData(new[] { "F-F" }, false)]            // two apart
    [InlineData(new[] { "F.F" }, false)]            // across a hole
    [InlineData(new[] { "fF" }, false)]             // one of them may not chain
    [InlineData(new[] { "FP", "SF", "PS" }, true)]
    [InlineData(new[] { "44", "11" }, false)]       // boxes never chain
    public void A_chain_exists_where_two_chainable_pieces_of_a_kind_touch(string[] rows, bool expected)
    {
        var board = Board(rows);

        // The kind test is what rules out the boxes: "44" holds two touching boxes of one kind,
        // yet neither is a cap.
        Assert.Equal(expected, board.HasPossibleChain(piece => !piece.Blocked && piece.Kind.IsCap()));
    }

    [Fact]
    public void A_shuffle_that_deals_no_chain_puts_two_free_pieces_of_a_kind_on_two_touching_cells()
    {
        // The cells in play are x = 0, 1 and 3, and only 0 and 1 touch. Dealt in their own order
        // the pieces stay P, F, F, which makes no chain, so the two F have to be moved to 0 and 1
        // and P goes to 3.
        var board = Board("PF-F");
        var pieces = new List<Piece> { board[0, 0]!, board[1, 0]!, board[3, 0]! };
        var cells = pieces.Select(p => p.Cell).ToList();
        Func<Piece, bool> free = p => !p.Blocked;
        // Arranging is only tried once this holds; without a touching pair of cells and a free
        // pair of a kind there is no chain to build.
        Assert.True(BoardModel<Piece>.CanArrange(pieces, cells, free));

        board.Arrange(pieces, cells, new TopOfRange(), free, free);

        Assert.Equal(new[] { "1,0 3,0 - 0,0" }, Picture(board));
        Assert.True(board.HasPossibleChain(free));
    }

    [Fact]
    public void A_shuffle_deals_each_piece_onto_one_of_the_cells_and_each_cell_once()
    {
        var board = Board("PFS", "CRP", "FSC");
        var pieces = new List<Piece>();
        for (var x = 0; x < 3; x++) for (var y = 0; y < 3; y++) pieces.Add(board[x, y]!);
        // ToList takes the cells before the shuffle. A lazy query would read each piece's Cell
        // afterwards and compare the result with itself.
        var cells = pieces.Select(p => p.Cell).ToList();

        board.Arrange(pieces, cells, new SeededRandom(5), static _ => true, static _ => true);

        // Equal sorted lists mean that no cell was left out and none was dealt twice.
        Assert.Equal(cells.OrderBy(c => (c.x, c.y)), pieces.Select(p => p.Cell).OrderBy(c => (c.x, c.y)));
        Assert.All(pieces, p => Assert.Same(p, board[p.Cell.x, p.Cell.y]));
    }

    [Theory]
    [InlineData(new[] { "P-F" }, false)]   // no two cells touch
    [InlineData(new[] { "PF" }, false)]    // no two of a kind
    [InlineData(new[] { "Ff" }, false)]    // the twin is not free
    [InlineData(new[] { "FP", "-F" }, true)]
    public void A_shuffle_is_possible_with_two_touching_cells_and_two_free_pieces_of_a_kind(string[] rows, bool expected)
    {
        var board = Board(rows);
        var pieces = new List<Piece>();
        // Collects pieces only, so empty cells and holes are not offered as places to deal to.
        for (var x = 0; x < board.Width; x++) for (var y = 0; y < board.Height; y++) if (board[x, y] is { } p) pieces.Add(p);

        // In the last case the cells are (0, 1), (1, 0) and (1, 1), which all touch, and two free
        // F are among the pieces.
        Assert.Equal(expected, BoardModel<Piece>.CanArrange(pieces, pieces.Select(p => p.Cell).ToList(), p => !p.Blocked));
    }
}
