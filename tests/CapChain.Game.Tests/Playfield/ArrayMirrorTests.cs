/*
 * Checks ArrayMirror.Mirror, which flips the second index of a two-dimensional array and so turns
 * grids written top row first into board arrays with row 0 at the bottom. The first tests use bare
 * arrays; the later ones pass CellGrid and TargetsArrayEnum values through it, as the playfield
 * needs them.
 */
using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.Tests.Playfield;

public class ArrayMirrorTests
{
    [Fact]
    public void Mirror_reverses_the_second_index_and_keeps_the_first()
    {
        // Two by three, so that flipping the wrong index gives a visibly different result: "a"
        // moves from [0, 0] to [0, 2].
        var source = new[,] { { "a", "b", "c" }, { "d", "e", "f" } };

        var mirrored = ArrayMirror.Mirror(source);

        Assert.Equal(new[,] { { "c", "b", "a" }, { "f", "e", "d" } }, mirrored);
        // The source must come through unchanged, which rules out mirroring in place.
        Assert.Equal(new[,] { { "a", "b", "c" }, { "d", "e", "f" } }, source);
    }

    [Fact]
    public void Mirror_of_one_element_along_the_second_index_is_an_equal_copy()
    {
        var source = new[,] { { 1 }, { 2 }, { 3 } };

        var mirrored = ArrayMirror.Mirror(source);

        Assert.Equal(source, mirrored);
        // Flipping a length of 1 changes no value, so only this check tells a copy from the source
        // itself.
        Assert.NotSame(source, mirrored);
    }

    [Fact]
    public void Mirror_of_an_empty_array_is_empty()
    {
        Assert.Empty(ArrayMirror.Mirror(new int[0, 0]));
    }

    [Fact]
    public void A_shape_reads_onto_the_board_with_row_record_0_on_top()
    {
        // Shape of 3 columns and 2 rows: row record 0 is [T, F, T], row record 1 is [T, T, T].
        var shape = new CellGrid<bool>(3, 2);
        shape.rows[0].values = [true, false, true];
        shape.rows[1].values = [true, true, true];

        var (width, height) = shape.GetSize();
        var cells = ArrayMirror.Mirror(shape.GetValues());

        Assert.Equal((3, 2), (width, height));
        // With height 2, row record 0 lands on y = 2 - 1 - 0 = 1, so its gap in the middle shows
        // up at [1, 1].
        Assert.True(cells[0, 1]);
        Assert.False(cells[1, 1]);
        Assert.True(cells[2, 1]);
        Assert.True(cells[0, 0] && cells[1, 0] && cells[2, 0]);
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
                Assert.Equal(shape.GetValue(x, height - 1 - y), cells[x, y]);
    }

    [Fact]
    public void A_one_cell_shape_gives_the_single_board_cell_0_0()
    {
        var shape = new CellGrid<bool>(1, 1);
        shape.SetValue(0, 0, true);

        var cells = ArrayMirror.Mirror(shape.GetValues());

        Assert.Equal(new[,] { { true } }, cells);
    }

    [Fact]
    public void A_kind_grid_of_the_shape_s_height_lines_up_cell_for_cell()
    {
        var kinds = new TargetsArrayEnum(2, 3);
        kinds.SetValue(0, 0, GameplayElementType.fantaCap);        // top left as written
        kinds.SetValue(1, 2, GameplayElementType.WoodenBox_X1);    // bottom right as written

        // The height is 3, so record row 0 becomes y = 2 and record row 2 becomes y = 0. Shape and
        // kinds line up only if both grids have the same height.
        var elementsEnum = ArrayMirror.Mirror(kinds.GetValues());

        Assert.Equal(GameplayElementType.fantaCap, elementsEnum[0, 2]);
        Assert.Equal(GameplayElementType.WoodenBox_X1, elementsEnum[1, 0]);
        // Board cell [1, 2] comes from record (1, 0), which was not set and so still holds the
        // default kind.
        Assert.Equal(GameplayElementType.allCaps, elementsEnum[1, 2]);
    }
}
