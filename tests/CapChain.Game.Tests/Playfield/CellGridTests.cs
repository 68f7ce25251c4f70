/*
 * Checks CellGrid and its kind version TargetsArrayEnum, which store a board as a list of row
 * records, each with a list of values. Coordinates are given as (x, y), while storage is
 * rows[y].values[x], and most tests use grids of unequal sides so that a swapped index shows.
 * Reads outside the size and records that do not match it fail with different exceptions.
 */
using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.Tests.Playfield;

public class CellGridTests
{
    private static CellGrid<int> Numbered(int columns, int rows)
    {
        var grid = new CellGrid<int>(columns, rows);
        // The value 10 * y + x spells out its own position for up to ten columns: 12 is row record
        // 1, value 2.
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < columns; x++)
                grid.rows[y].values[x] = 10 * y + x;
        return grid;
    }

    [Fact]
    public void A_new_grid_is_3_by_3_at_default_values()
    {
        var grid = new CellGrid<bool>();

        Assert.Equal((3, 3), grid.GetSize());
        Assert.Equal(3, grid.rows.Count);
        Assert.All(grid.rows, row => Assert.Equal(new[] { false, false, false }, row.values));
    }

    [Fact]
    public void A_new_kind_grid_holds_TargetsEnum_rows_of_allCaps()
    {
        var grid = new TargetsArrayEnum();

        Assert.Equal((3, 3), grid.GetSize());
        Assert.All(grid.rows, row =>
        {
            // IsType accepts the exact type only, so rows of a base type would fail even with the
            // right values.
            Assert.IsType<TargetsEnum>(row);
            Assert.Equal(Enumerable.Repeat(GameplayElementType.allCaps, 3), row.values);
        });
        Assert.Equal(Enumerable.Repeat(GameplayElementType.allCaps, 3), new TargetsEnum().values);
    }

    [Fact]
    public void Value_at_x_y_is_value_x_of_row_record_y()
    {
        var grid = Numbered(columns: 4, rows: 2);

        Assert.Equal((4, 2), grid.GetSize());
        Assert.Equal(0, grid.GetValue(0, 0));
        Assert.Equal(3, grid.GetValue(3, 0));
        // With x and y swapped this would read row record 2, which does not exist in a grid of two
        // rows.
        Assert.Equal(12, grid.GetValue(2, 1));
    }

    [Fact]
    public void All_values_is_a_new_columns_by_rows_array_indexed_x_y()
    {
        var grid = Numbered(columns: 4, rows: 2);

        var values = grid.GetValues();
        // Writes into the returned array to show that it is detached: the grid must still give 11
        // at (1, 1) afterwards.
        values[1, 1] = -1;

        Assert.Equal(4, values.GetLength(0));
        Assert.Equal(2, values.GetLength(1));
        Assert.Equal(3, values[3, 0]);
        Assert.Equal(10, values[0, 1]);
        Assert.Equal(11, grid.GetValue(1, 1));
        Assert.NotSame(values, grid.GetValues());
    }

    /// <summary>
    /// Each case is one step past one edge. With 4 columns and 2 rows the last valid cell is (3,
    /// 1).
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 2)]
    public void Reading_outside_the_size_throws(int x, int y)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Numbered(4, 2).GetValue(x, y));
    }

    [Fact]
    public void A_grid_whose_row_records_fall_short_of_its_size_is_not_readable()
    {
        // Both grids keep their stated size of 4 by 2, but one loses a row record and the other
        // the fourth value of its first row.
        var fewRows = Numbered(4, 2);
        fewRows.rows.RemoveAt(1);
        var shortRow = Numbered(4, 2);
        shortRow.rows[0].values.RemoveAt(3);

        // This is a fault in the grid's state, not in an argument, hence another exception type
        // than for a bad coordinate.
        Assert.Throws<InvalidOperationException>(() => fewRows.GetValues());
        Assert.Throws<InvalidOperationException>(() => shortRow.GetValues());
    }

    [Fact]
    public void Set_value_writes_value_x_of_row_record_y()
    {
        var grid = new TargetsArrayEnum(2, 3);

        grid.SetValue(1, 2, GameplayElementType.WoodenBox_X2);

        Assert.Equal(GameplayElementType.WoodenBox_X2, grid.rows[2].values[1]);
        // The neighbour in the same row record must keep its default, so the write touched one
        // value and not the whole row.
        Assert.Equal(GameplayElementType.allCaps, grid.GetValue(0, 2));
    }
}
