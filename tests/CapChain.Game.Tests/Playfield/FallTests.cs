/*
 * Tests how the board closes gaps: elements drop within their column, new ones fill what is left,
 * and the turn reopens. A test that needs gaps calls RemoveTile and steps 0.2 s, so that the cells
 * are empty before StartFallingAnimation runs. That call moves the grid references at once, while
 * refill and motion need further frames, so the checks are split between the moment after the call
 * and later steps. Other tests pin RemoveTile and CreateGameplayElement themselves: ignored cells,
 * the order around the removal callback, and placing on an occupied cell.
 */
using CapChain.Engine.Scene;
using CapChain.Game.Level;
using System.Numerics;
using CapChain.Game.Elements;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Playfield;

public sealed class FallTests
{
    // Column 0, rows 0 to 4: A = pepsi, a cap, B = a wooden box, a cap, C = cola. Column 1 keeps a pair
    // of fanta caps so the board always has a chain and never shuffles.
    private static readonly string[] GapsInAColumn =
    {
        "CS",
        "RP",
        "4S",
        "SF",
        "PF",
    };

    // Column 0 has a hole in row 2.
    private static readonly string[] HoleInAColumn =
    {
        "CS",
        "RP",
        ".S",
        "SF",
        "PF",
    };

    /// <summary>
    /// Five columns of height 1: nothing stands above a gap, so only a new element can fill it.
    /// </summary>
    private static readonly string[] OneRow = { "FFPSC" };

    /// <summary>
    /// In the first case row 1 receives the box from row 2 and row 2 the cap from row 4, which
    /// leaves rows 3 and 4 to the refill. In the second the hole splits the column: rows 3 and 4
    /// stay put, and rows 0 and 1 get new elements rather than those from above the hole.
    /// </summary>
    public static TheoryData<string, int, int[], string> Columns => new()
    {
        // Settled column from row 0 upward: the row an element came from, n for a new one, . for a hole.
        { nameof(GapsInAColumn), 0, new[] { 1, 3 }, "0 2 4 n n" },
        { nameof(HoleInAColumn), 0, new[] { 0, 1 }, "n n . 3 4" },
        { nameof(OneRow), 2, new[] { 0 }, "n" },
    };

    /// <summary>
    /// The theory data carries a picture's name instead of its rows. An unlisted name falls through
    /// to OneRow, so a new picture needs its own arm.
    /// </summary>
    private static string[] Picture(string name) => name switch
    {
        nameof(GapsInAColumn) => GapsInAColumn,
        nameof(HoleInAColumn) => HoleInAColumn,
        _ => OneRow,
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void Elements_fall_within_their_run_and_new_ones_slide_in_from_one_cell_above(
        string picture, int column, int[] removed, string settled)
    {
        var game = TestGame.Start(new[] { Fixture.Level(Picture(picture)) });
        var board = game.Board;
        // Index y holds the element that stood in row y, which is how the numbers in the settled
        // string are resolved after the fall.
        var before = Enumerable.Range(0, board.height).Select(y => game.At(column, y)).ToArray();
        foreach (var y in removed) board.RemoveTile(column, y, null);
        // A removed element keeps its cell until its removal has run, so the fall has to wait for
        // these frames.
        game.Step(0.2f);
        foreach (var y in removed) Assert.Null(game.At(column, y));
        BoardInvariants.AssertAgree(game);
        // Taken after the removals, so it holds just the survivors, in list order.
        var listed = game.Level.currentLevelTiles.ToList();
        var expected = settled.Split(' ');

        board.StartFallingAnimation();

        // The settle step has already moved every reference and cell name.
        for (var y = 0; y < board.height; y++)
        {
            switch (expected[y])
            {
                case ".":
                    Assert.False(board.cells[column, y]);
                    Assert.Null(game.At(column, y));
                    break;
                // No element exists here yet, because the refill comes only after
                // movementDuration.
                case "n":
                    Assert.Null(game.At(column, y));
                    break;
                default:
                    var from = int.Parse(expected[y], System.Globalization.CultureInfo.InvariantCulture);
                    Assert.Same(before[from], game.At(column, y));
                    Assert.Equal(new Vector2Int(column, y), before[from]!.positionInGrid);
                    break;
            }
        }

        var newRows = Enumerable.Range(0, board.height).Where(y => expected[y] == "n").ToArray();
        var started = game.World.Time;
        var refill = game.StepUntil(() => newRows.All(y => game.At(column, y) is not null), 1f, "the refill");
        // The lower bound leaves room for rounding in the summed time, the upper one for a refill
        // that shows only at the end of a whole frame.
        Assert.InRange(refill - started, board.movementDuration - 1e-6, board.movementDuration + TestGame.Delta);
        var incoming = newRows.Select(y => game.At(column, y)!).ToArray();
        for (var i = 0; i < newRows.Length; i++)
        {
            // In the frame it appears, a new element is still one row above its target: one meant
            // for row 3 stands at z = 4.
            AssertNear(new Vector3(column, PlayfieldController.PlacedHeight, newRows[i] + 1), incoming[i].Transform.Position);
        }
        // Survivors keep their order, and the new elements are appended from the lowest row up.
        Assert.Equal(listed.Concat(incoming), game.Level.currentLevelTiles);

        game.Step(1f);
        Assert.True(game.Scene.GameController.isCanMakeTurn);
        for (var y = 0; y < board.height; y++)
        {
            if (expected[y] == ".") continue;
            var element = game.At(column, y)!;
            // A row that names itself did not move and keeps its placed height; an element that
            // fell or slid in ends at RestHeight. In "0 2 4 n n" that makes row 0 the only one
            // that stayed.
            var stayed = expected[y] == y.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var height = stayed ? PlayfieldController.PlacedHeight : PlayfieldController.RestHeight;
            AssertNear(new Vector3(column, height, y), element.Transform.Position);
        }
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    /// <summary>
    /// The box drops from row 2 to row 1 and must still be the same object, not a replacement.
    /// </summary>
    [Fact]
    public void A_wooden_box_falls_like_a_cap()
    {
        var game = TestGame.Start(new[] { Fixture.Level(GapsInAColumn) });
        var box = Assert.IsType<WoodenBoxController>(game.At(0, 2));
        game.Board.RemoveTile(0, 1, null);
        game.Step(0.2f);

        game.Board.StartFallingAnimation();
        game.Step(1f);

        Assert.Same(box, game.At(0, 1));
        AssertNear(new Vector3(0, PlayfieldController.RestHeight, 1), box.Transform.Position);
    }

    /// <summary>
    /// Even with nothing to move, the fall closes the turn at once and gives it back within 0.6 s,
    /// with the element list unchanged in content and order.
    /// </summary>
    [Fact]
    public void A_board_without_empty_cells_gets_nothing_new_and_still_reopens()
    {
        var game = TestGame.Start(new[] { Fixture.Level(GapsInAColumn) });
        var listed = game.Level.currentLevelTiles.ToArray();

        game.Board.StartFallingAnimation();
        Assert.False(game.Scene.GameController.isCanMakeTurn);
        game.Step(0.6f);

        Assert.True(game.Scene.GameController.isCanMakeTurn);
        Assert.Equal(listed, game.Level.currentLevelTiles);
        BoardInvariants.AssertAgree(game);
    }

    /// <summary>
    /// The board is 2 wide and 5 high, so x = 2 and y = 5 are the first indices past the edge.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 5)]
    [InlineData(1, 1)]   // emptied below
    public void Removing_outside_the_board_or_from_an_empty_cell_does_nothing(int x, int y)
    {
        var game = TestGame.Start(new[] { Fixture.Level(GapsInAColumn) });
        game.Board.RemoveTile(1, 1, null);
        game.Step(0.2f);
        var listed = game.Level.currentLevelTiles.ToArray();
        var ran = false;

        // For an ignored cell the callback is dropped too, so a caller must not count on it to
        // continue its own sequence.
        game.Board.RemoveTile(x, y, () => ran = true);
        game.Board.RemoveTileFromTheGrid(x, y);
        game.Step(0.5f);

        Assert.False(ran);
        Assert.Equal(listed, game.Level.currentLevelTiles);
        BoardInvariants.AssertAgree(game);
    }

    /// <summary>
    /// The callback records what it sees when it runs: the cap has left both list and grid, and the
    /// haptic has not played yet. A single entry in the list proves that it ran once.
    /// </summary>
    [Fact]
    public void A_removal_runs_its_step_once_after_the_element_is_gone_then_the_success_haptic()
    {
        var game = TestGame.Start(new[] { Fixture.Level(GapsInAColumn) });
        var cap = game.At(1, 4)!;
        var seen = new List<string>();
        game.Board.RemoveTile(1, 4, () =>
        {
            seen.Add($"step: listed {game.Level.currentLevelTiles.Contains(cap)}, cell {game.At(1, 4) is not null}, " +
                     $"haptics {game.Services.Haptics.Played.Count}");
        });
        // Counted after RemoveTile returns, so a haptic played during the call itself belongs to
        // the baseline.
        var haptics = game.Services.Haptics.Played.Count;
        Assert.True(cap.isRemoving);
        Assert.Same(cap, game.At(1, 4));

        game.Step(0.5f);

        Assert.Equal(new[] { $"step: listed False, cell False, haptics {haptics}" }, seen);
        Assert.Equal(haptics + 1, game.Services.Haptics.Played.Count);
        Assert.True(cap.IsDestroyed);
    }

    /// <summary>
    /// The old element's removal ends some frames after the new one has taken the cell. It must
    /// clear the cell only of itself, or the new element would vanish from the grid.
    /// </summary>
    [Fact]
    public void Placing_on_an_occupied_cell_removes_the_old_element_and_the_new_one_keeps_the_cell()
    {
        var game = TestGame.Start(new[] { Fixture.Level(GapsInAColumn) });
        var old = game.At(1, 4)!;

        game.Board.CreateGameplayElement(1, 4, GameplayElementType.colaCap);
        var placed = game.At(1, 4)!;
        Assert.NotSame(old, placed);
        Assert.True(old.isRemoving);
        AssertNear(new Vector3(1, PlayfieldController.PlacedHeight, 4), placed.Transform.Position);

        game.Step(0.5f);
        Assert.True(old.IsDestroyed);
        Assert.Same(placed, game.At(1, 4));
        Assert.Contains(placed, game.Level.currentLevelTiles);
        BoardInvariants.AssertAgree(game);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
