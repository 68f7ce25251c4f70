/*
 * Feeds level documents to a loader from LevelFixtures and checks which boards it turns down:
 * those too large for the camera, those with no two caps side by side, and those whose weights
 * give caps too small a share. The rows of Boards() change a few fields of the good default
 * document and go through one theory, where a null message means that the level must load. Two
 * further tests cover how cells are counted when a character is wide, and the opening layout of
 * the first shipped level.
 */
using CapChain.Game.Level;
using static CapChain.Game.Tests.Level.LevelFixtures;

namespace CapChain.Game.Tests.Level;

/// <summary>Boards the game cannot play are refused by the loader with the file, the field and the cell.</summary>
public sealed class LevelBoardCheckTests
{
    private const string File = "case.json";

    /// <summary>
    /// The rows with BoxesAndCaps use this target. The "FP" row loads with it although its layout
    /// holds no box, since the weights there let boxes be drawn.
    /// </summary>
    private const string CanWave = """[[{"target": "coronaCan", "amount": 1}]]""";

    /// <summary>
    /// Puts each row in quotes without escaping it, so a row must not contain a quote or a
    /// backslash. Rows("##", "F1") gives ["##", "F1"].
    /// </summary>
    private static string Rows(params string[] rows) => "[" + string.Join(", ", rows.Select(r => $"\"{r}\"")) + "]";

    /// <summary>
    /// Takes the width first: Full(7, 9, '#') is nine strings of seven characters.
    /// </summary>
    private static string Full(int columns, int rows, char c) => Rows(Enumerable.Repeat(new string(c, columns), rows).ToArray());

    public static TheoryData<string, string?> Boards() => new()
    {
        // Document, then the start of the message after the file name (null: the level loads).
        { Document(shape: Full(7, 9, '#'), layout: Full(7, 9, '*')), null },
        { Document(shape: Full(8, 9, '#'), layout: Full(8, 9, '*')), "shape: is 8 columns by 9 rows; the camera frames at most 7 columns by 9 rows" },
        { Document(shape: Full(7, 10, '#'), layout: Full(7, 10, '*')), "shape: is 7 columns by 10 rows" },
        { Document(shape: Full(300, 300, '#'), layout: Full(300, 300, '*')), "shape: is 300 columns by 300 rows" },

        // Cells that can hold caps, none next to another: no chain ever.
        { Document(shape: Rows("#"), layout: Rows("*")), "layout: no cap at level start stands next to another one (all 1 stand apart)" },
        { Document(shape: Rows("#.#", "...", "#.#"), layout: Rows("F.*", "...", "*.*")), "layout: no cap at level start stands next to another one (all 4 stand apart)" },
        { Document(shape: Rows("##", "##"), layout: Rows("F1", "21"), waves: CanWave, weights: BoxesAndCaps), "layout: no cap at level start stands next to another one (all 1 stand apart)" },
        { Document(shape: Rows("##"), layout: Rows("12"), waves: CanWave, weights: BoxesAndCaps), "layout: holds no cap at level start" },
        // Diagonals count, and a placed cap needs no weight of its own kind.
        { Document(shape: Rows("#.", ".#"), layout: Rows("F.", ".*")), null },
        { Document(shape: Rows("##"), layout: Rows("FP"), waves: CanWave, weights: BoxesAndCaps), null },

        // Weights beyond the largest, or that leave the caps under half of the draw: the board soon holds
        // only boxes or bombs.
        { Document(weights: """{"fantaCap": 1, "colaCap": 1, "WoodenBox_X1": 2147483648}"""), "weights, WoodenBox_X1: weight must be at most 1000, found 2147483648" },
        { Document(weights: """{"fantaCap": 1, "colaCap": 1, "WoodenBox_X1": 3e38}"""), "weights, WoodenBox_X1: weight must be at most 1000, found 3e38" },
        { Document(weights: """{"fantaCap": 1, "colaCap": 1, "bomb": 100000}"""), "weights, bomb: weight must be at most 1000, found 100000" },
        { Document(weights: """{"fantaCap": 1, "colaCap": 1, "bomb": 1000}"""), "weights: the cap kinds carry 2 of the 1002 weight (0%); they must carry at least 50%" },
        { Document(weights: """{"fantaCap": 1, "colaCap": 1, "WoodenBox_X1": 1.5, "bomb": 1}"""), "weights: the cap kinds carry 2 of the 4.5 weight (44%)" },
        { Document(weights: """{"WoodenBox_X1": 1}"""), "weights: the cap kinds carry 0 of the 1 weight (0%)" },
        { Document(weights: """{"fantaCap": 1000, "WoodenBox_X1": 1000}"""), null },
    };

    /// <summary>
    /// Caps carry 1 of 2, exactly the 50% that is still accepted, so these weights add no message
    /// of their own. pepsiCap is left out so that the 'P' of the "FP" row is a placed cap without a
    /// weight.
    /// </summary>
    private const string BoxesAndCaps = """{"WoodenBox_X1": 1, "fantaCap": 1}""";

    [Theory]
    [MemberData(nameof(Boards))]
    public void Refuses_boards_the_game_cannot_play(string document, string? expected)
    {
        var result = Loader().Parse(File, document);

        var messages = result.Errors.Select(e => e.ToString()).ToList();
        if (expected is null)
        {
            Assert.Empty(messages);
            Assert.NotNull(result.Level);
            return;
        }
        Assert.Null(result.Level);
        // Compares only the start of a message and lets others stand beside it, so a row may stop
        // before the tail, as "(44%)" does for 2 of 4.5.
        Assert.Contains(messages, m => m.StartsWith($"{File}: {expected}", StringComparison.Ordinal));
    }

    /// <summary>
    /// U+1F642 takes two UTF-16 units and U+00E9 two bytes in UTF-8, yet each must fill one column.
    /// </summary>
    [Theory]
    [InlineData("[\"#\U0001F642#\", \"###\"]", "shape", 1, 2)]
    [InlineData("[\"###\", \"##\u00e9\"]", "shape", 2, 3)]
    public void A_character_of_several_code_units_is_one_cell_named_by_its_column(string shape, string field, int row, int column)
    {
        var result = Loader().Parse(File, Document(shape: shape));

        // A single error also shows that the row still counts as three cells; counting four would
        // make its length differ from the other row.
        var error = Assert.Single(result.Errors);
        Assert.Equal((field, row, column), (error.Field, error.Row, error.Column));
        Assert.Contains("unknown character", error.Message);
    }

    [Fact]
    public void The_first_shipped_level_always_offers_its_tutorial_chain()
    {
        // The tutorial blocks every cap but fantaCaps there, so two touching fantaCaps must stand in the layout.
        var first = Support.TestGame.ShippedLevels()[0];
        var kinds = CapChain.Game.Playfield.ArrayMirror.Mirror(first.arrayEnum.GetValues());
        var touching = false;
        for (var x = 0; x < kinds.GetLength(0); x++)
            for (var y = 0; y < kinds.GetLength(1); y++)
                for (var dx = -1; dx <= 1; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        var (nx, ny) = (x + dx, y + dy);
                        // Skips the cell itself, or a lone fantaCap would count as its own
                        // neighbour, and tests the bounds before the array is read. At corner (0,
                        // 0) of a larger board three of the eight neighbours remain.
                        if ((dx, dy) == (0, 0) || nx < 0 || ny < 0 || nx >= kinds.GetLength(0) || ny >= kinds.GetLength(1)) continue;
                        touching |= kinds[x, y] == GameplayElementType.fantaCap && kinds[nx, ny] == GameplayElementType.fantaCap;
                    }

        Assert.True(touching);
    }
}
