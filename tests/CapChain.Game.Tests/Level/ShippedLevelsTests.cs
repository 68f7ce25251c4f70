/*
 * Checks the design rules that the levels in the content folder must keep, beyond being readable.
 * The folder is loaded once, on first use, and all tests share that result. Tests about cells turn
 * a level's stored rows into board coordinates through Board, and PlacedKinds then leaves out the
 * holes. Some rules are tied to a place in the play order, such as the first and the fifth level,
 * so adding or renaming files can change which level a rule applies to.
 */
using System.Text.Json;
using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.Tests.Level;

/// <summary>The levels in content/levels, as the game loads them.</summary>
public class ShippedLevelsTests
{
    private static readonly string LevelsDirectory = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// Static and lazy, because xUnit makes a new instance for each test and the folder need not be
    /// loaded again every time.
    /// </summary>
    private static readonly Lazy<LevelLoadResult> Loaded =
        new(() => LevelFixtures.Loader().LoadDirectory(LevelsDirectory));

    /// <summary>
    /// A file that fails to load is missing here, so the levels after it move down one index. Look
    /// at the load test first when a test about a numbered level fails.
    /// </summary>
    private static IReadOnlyList<LevelModel> Levels => Loaded.Value.Levels;

    /// <summary>
    /// Lists the files independently of the loader, so that a file it passed over without an error
    /// can be noticed.
    /// </summary>
    private static IEnumerable<string> LevelFiles() =>
        Directory.GetFiles(LevelsDirectory, "*.json")
            .Where(p => !p.EndsWith(LevelFile.SchemaFileSuffix, StringComparison.Ordinal))
            .Order(LevelFile.PlayOrder);

    /// <summary>The board in board orientation: [x, y] with row 0 at the bottom, as the playfield reads it.</summary>
    private static (bool[,] Cells, GameplayElementType[,] Kinds) Board(LevelModel level) =>
        (ArrayMirror.Mirror(level.shape.GetValues()), ArrayMirror.Mirror(level.arrayEnum.GetValues()));

    /// <summary>
    /// Cells outside the shape are skipped, whatever the layout holds there. Cells left to the
    /// weights are still returned, as allCaps.
    /// </summary>
    private static IEnumerable<GameplayElementType> PlacedKinds(LevelModel level)
    {
        var (cells, kinds) = Board(level);
        for (var x = 0; x < cells.GetLength(0); x++)
            for (var y = 0; y < cells.GetLength(1); y++)
                if (cells[x, y]) yield return kinds[x, y];
    }

    [Fact]
    public void Every_shipped_level_loads_without_a_fault()
    {
        Assert.Empty(Loaded.Value.Errors.Select(e => e.ToString()));
        // Comparing names catches a file that gave neither a level nor an error, and also a wrong
        // play order.
        Assert.Equal(LevelFiles().Select(Path.GetFileName), Levels.Select(l => l.name));
    }

    [Fact]
    public void The_list_is_long_enough_to_draw_levels_from_index_6_on_once_it_is_played_through()
    {
        Assert.True(Levels.Count > 6, $"only {Levels.Count} levels");
    }

    [Fact]
    public void Every_level_file_names_the_schema_and_a_play_order_prefix()
    {
        Assert.All(LevelFiles(), path =>
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal("level.schema.json", document.RootElement.GetProperty("$schema").GetString());
            // Two or three digits, a hyphen, then lowercase letters, digits or hyphens:
            // "05-crates.json" passes, "5-crates.json" does not.
            Assert.Matches(@"^\d{2,3}-[a-z0-9-]+\.json$", Path.GetFileName(path));
        });
    }

    [Fact]
    public void Every_board_fits_the_portrait_window()
    {
        Assert.All(Levels, level =>
        {
            var (columns, rows) = level.shape.GetSize();
            Assert.InRange(columns, 1, 7);
            Assert.InRange(rows, 1, 9);
        });
    }

    [Fact]
    public void No_layout_places_a_can_or_a_bomb()
    {
        // Cans come out of broken boxes; a placed bomb would go off on its own at level start.
        Assert.All(Levels, level =>
        {
            Assert.DoesNotContain(GameplayElementType.coronaCan, PlacedKinds(level));
            Assert.DoesNotContain(GameplayElementType.bomb, PlacedKinds(level));
        });
    }

    [Fact]
    public void The_first_level_has_a_fantaCap_target_and_a_straight_path_of_fixed_fantaCap_cells()
    {
        var level = Levels[0];
        var wave = Assert.Single(level.targets);
        Assert.Contains(wave.levelTargetModels, t => t.targetType == GameplayElementType.fantaCap);

        var (cells, kinds) = Board(level);
        // The shape is asked as well, so a fantaCap written under a hole does not count.
        bool Fanta(int x, int y) => cells[x, y] && kinds[x, y] == GameplayElementType.fantaCap;
        var longestRun = 0;
        for (var y = 0; y < cells.GetLength(1); y++)
        {
            // The count starts again for each row, so a run cannot carry over from the end of one
            // row into the next.
            var run = 0;
            // The inner assignment extends the run or resets it to 0 while the maximum is kept: F
            // F * F F F gives 1, 2, 0, 1, 2, 3, hence 3.
            for (var x = 0; x < cells.GetLength(0); x++)
                longestRun = Math.Max(longestRun, run = Fanta(x, y) ? run + 1 : 0);
        }

        // The same scan along columns. Diagonal paths are not measured, so the fixed caps must
        // form a horizontal or vertical line.
        for (var x = 0; x < cells.GetLength(0); x++)
        {
            var run = 0;
            for (var y = 0; y < cells.GetLength(1); y++)
                longestRun = Math.Max(longestRun, run = Fanta(x, y) ? run + 1 : 0);
        }

        // Together with the count below, this means that the three or four caps of the run are the
        // only fixed cells on the board.
        Assert.InRange(longestRun, 3, 4);
        // The rest of the board is drawn by weight.
        Assert.Equal(longestRun, PlacedKinds(level).Count(k => k != GameplayElementType.allCaps));
    }

    [Fact]
    public void The_fifth_level_is_built_around_wooden_boxes_and_asks_for_cans_beside_caps()
    {
        var level = Levels[4];

        var boxKinds = PlacedKinds(level).Where(k => k.IsWoodenBox()).Distinct().ToList();
        Assert.True(boxKinds.Count >= 3, $"box kinds: {string.Join(", ", boxKinds)}");
        // Both conditions are tested on the same wave; a can in one wave and a cap in another
        // would not satisfy this.
        Assert.Contains(level.targets, wave =>
            wave.levelTargetModels.Any(t => t.targetType == GameplayElementType.coronaCan) &&
            wave.levelTargetModels.Any(t => t.targetType.IsCap()));
        // The box hint blocks every kind but fantaCap until the first move, so that move must be possible.
        Assert.Contains(level.tilesWeights, w => w.type == GameplayElementType.fantaCap && w.weight > 0);
    }

    [Fact]
    public void The_list_mixes_waves_holes_boxes_and_allCaps_targets()
    {
        // The rules overlap freely: one level with two waves, a hole and a box counts towards each
        // of them.
        Assert.True(Levels.Count(l => l.targets.Count >= 2) >= 3);
        Assert.Contains(Levels, l => l.targets.Count == 3);
        // A false value in the shape is a hole.
        Assert.True(Levels.Count(l => l.shape.rows.Any(r => r.values.Contains(false))) >= 3);
        Assert.True(Levels.Count(l => PlacedKinds(l).Any(k => k.IsWoodenBox())) >= 3);
        Assert.True(Levels.Count(l => l.targets.Any(w =>
            w.levelTargetModels.Any(t => t.targetType == GameplayElementType.allCaps))) >= 3);
    }
}
