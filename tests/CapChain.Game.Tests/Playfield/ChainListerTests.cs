/*
 * Checks ChainLister against boards with known answers, against an exhaustive search on small
 * random boards, and for allocations. A chain is a path over touching cells of one kind, diagonals
 * included, that uses no cell twice and has at least two cells. AssertLegal checks that each
 * listed path obeys this, while the expected lengths or LongestByBruteForce decide whether it is
 * long enough. A chain's cells are read through the lister that produced it, before that lister is
 * given another board.
 */
using CapChain.Engine.Scene;
using CapChain.Game.Playfield;
using CapChain.Game.Level;

namespace CapChain.Game.Tests.Playfield;

public sealed class ChainListerTests
{
    /// <summary>
    /// Lone caps yield no entry: in the third board F gives 3, P and S give 2 each, and the single
    /// C and R are left out. In the two-row checkerboard each kind zigzags diagonally through all
    /// six columns, hence 6 and 6.
    /// </summary>
    public static TheoryData<string[], int[]> Boards() => new()
    {
        // Rows top first; the lengths of the listed chains, longest first.
        { new[] { "PPPPPPP", "PPPPPPP", "PPPPPPP", "PPPPPPP", "PPPPPPP", "PPPPPPP", "PPPPPPP", "PPPPPPP" }, new[] { 56 } },
        { new[] { "PF", "FP" }, new[] { 2, 2 } },
        { new[] { "PPF", "SSF", "CRF" }, new[] { 3, 2, 2 } },
        // A cap with four diagonal neighbours that touch only it: the best path passes it once.
        { new[] { "P.P", ".P.", "P.P" }, new[] { 3 } },
        // Crates and holes cut a row of caps in two.
        { new[] { "PP1PP.PP" }, new[] { 2, 2, 2 } },
        { new[] { "PSPSPS", "SPSPSP" }, new[] { 6, 6 } },
        { new[] { "P" }, Array.Empty<int>() },
        { new[] { "PFSRC" }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Lists_the_longest_chain_of_each_group(string[] rows, int[] lengths)
    {
        var view = BoardView.FromRows(rows);
        var lister = new ChainLister();

        var chains = lister.List(view);

        // Compares the order and the number of chains as well as their lengths.
        Assert.Equal(lengths, chains.Select(c => c.Length));
        foreach (var chain in chains) AssertLegal(view, lister, chain);
    }

    [Fact]
    public void Caps_that_may_not_be_chained_now_take_no_part()
    {
        var view = BoardView.FromRows("FFPP", "FFPP");
        // The tutorial blocks everything but fanta caps.
        for (var x = 2; x < 4; x++)
        {
            // The cells keep their kind and lose only the permission, so a lister that looked at
            // kinds alone would return a second chain and fail Assert.Single.
            for (var y = 0; y < 2; y++) view.Set(x, y, GameplayElementType.pepsiCap, canChain: false);
        }
        var lister = new ChainLister();

        var chain = Assert.Single(lister.List(view));

        Assert.Equal(GameplayElementType.fantaCap, chain.Kind);
        Assert.Equal(4, chain.Length);
    }

    [Fact]
    public void On_random_small_boards_it_finds_the_longest_chain_there_is()
    {
        // The fixed seed gives the same boards on each run, so a failure can be repeated.
        var random = new Random(5);
        // One lister serves all rounds, so anything left over from a board of another size would
        // show up.
        var lister = new ChainLister();
        for (var round = 0; round < 300; round++)
        {
            // The upper bound is exclusive: sides run from 1 to 4, and at most 16 cells keep the
            // exhaustive search affordable.
            var width = random.Next(1, 5);
            var height = random.Next(1, 5);
            var view = new BoardView();
            view.Reset(width, height);
            for (var x = 0; x < width; x++)
            {
                for (var y = 0; y < height; y++)
                {
                    // Of six rolls, 0 to 2 give pepsi, 3 and 4 cola, and 5 a hole; two kinds are
                    // enough to make large, tangled groups.
                    var roll = random.Next(6);
                    if (roll == 5) continue; // a hole
                    view.Set(x, y, roll < 3 ? GameplayElementType.pepsiCap : GameplayElementType.colaCap);
                }
            }

            var chains = lister.List(view);

            foreach (var chain in chains) AssertLegal(view, lister, chain);
            var exact = LongestByBruteForce(view);
            // The search counts a lone cap as 1, but the lister leaves it out, so anything below 2
            // is compared as 0. Only the first, longest chain is checked for length.
            Assert.Equal(exact < 2 ? 0 : exact, chains.Count == 0 ? 0 : chains[0].Length);
        }
    }

    [Fact]
    public void A_full_board_of_one_kind_is_listed_without_allocating_once_warm()
    {
        var view = BoardView.FromRows(Enumerable.Repeat("PPPPPPP", 8).ToArray());
        var lister = new ChainLister();
        // The warm-up call is left out of the measurement, so whatever the lister sets up on first
        // use is not counted.
        lister.List(view);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) lister.List(view);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured calls still found the full 7 by 8 chain.
        Assert.Equal(56, lister.Longest!.Value.Length);
    }

    private static void AssertLegal(BoardView view, ChainLister lister, Chain chain)
    {
        var cells = lister.CellsOf(chain).ToArray();
        Assert.True(cells.Length >= 2);
        Assert.Equal(cells.Length, cells.Distinct().Count());
        for (var i = 0; i < cells.Length; i++)
        {
            Assert.True(view.CanChain(cells[i].x, cells[i].y), $"{cells[i]} may not be chained");
            Assert.Equal(chain.Kind, view.KindAt(cells[i].x, cells[i].y));
            if (i == 0) continue;
            // A step of zero would pass here, but the distinctness check above has already ruled
            // it out.
            Assert.True(Math.Abs(cells[i].x - cells[i - 1].x) <= 1 && Math.Abs(cells[i].y - cells[i - 1].y) <= 1,
                $"{cells[i - 1]} and {cells[i]} do not touch");
        }
    }

    /// <summary>
    /// Tries each path from each chainable cell, marking cells on the way in and unmarking them on
    /// the way out. Returns 0 when no cell can be chained. The cost grows steeply with the size of
    /// a group, so it suits only small boards.
    /// </summary>
    private static int LongestByBruteForce(BoardView view)
    {
        var best = 0;
        var seen = new HashSet<Vector2Int>();
        void Walk(Vector2Int cell, int length)
        {
            best = Math.Max(best, length);
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    var next = new Vector2Int(cell.x + dx, cell.y + dy);
                    // The neighbour may lie outside the board, so CanChain is asked before KindAt.
                    // Adding to the set comes last, so that a rejected cell is not left marked; it
                    // also turns away the current cell, which is already in the set.
                    if (!view.CanChain(next.x, next.y) || view.KindAt(next.x, next.y) != view.KindAt(cell.x, cell.y) || !seen.Add(next)) continue;
                    Walk(next, length + 1);
                    // Frees the cell again, so that paths reaching it by another way are tried
                    // too.
                    seen.Remove(next);
                }
            }
        }
        // Each cell must serve as a start: in a row of three equal caps, a walk from the middle
        // finds 2 and only one from an end finds 3.
        for (var x = 0; x < view.Width; x++)
        {
            for (var y = 0; y < view.Height; y++)
            {
                if (!view.CanChain(x, y)) continue;
                var start = new Vector2Int(x, y);
                seen.Add(start);
                Walk(start, 1);
                seen.Remove(start);
            }
        }
        return best;
    }
}
