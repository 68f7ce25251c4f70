/*
 * Checks how level documents become levels, or a list of named faults, by three routes: one text
 * parsed alone, several texts held in memory, and a directory of files. The in-memory tests build
 * their JSON with the helpers of LevelFixtures and pass it straight to the loader. The directory
 * tests first write files into a temporary folder that the constructor creates and Dispose
 * removes, then load that folder. Throughout, bad input must come back as entries in the result's
 * errors while the good levels beside it still load.
 */
using CapChain.Engine.Services;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Tests.Shared;
using static CapChain.Game.Tests.Level.LevelFixtures;

namespace CapChain.Game.Tests.Level;

public sealed class LevelLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fresh GUID gives every test
    /// its own folder and no test sees another's files.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "capchain-levels-" + Guid.NewGuid().ToString("N"));

    public LevelLoaderTests() => Directory.CreateDirectory(directory);

    /// <summary>
    /// The recursive flag is needed because tests leave files and subfolders behind. Symbolic links
    /// are removed as links, so their targets, such as /dev/zero, are not touched.
    /// </summary>
    public void Dispose() => Directory.Delete(directory, recursive: true);

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(directory, name), text);

    [Fact]
    public void A_file_fills_every_field_of_the_level_in_file_order()
    {
        // The "$schema" and "note" entries have no counterpart among the level fields checked
        // below; they are here to show that the loader accepts them without a fault.
        const string document = """
            {
              "$schema": "level.schema.json",
              "note": "two waves over a board with a notch",
              "moves": 14,
              "isHard": true,
              "waves": [
                [ { "target": "fantaCap", "amount": 10 } ],
                [ { "target": "allCaps", "amount": 20 }, { "target": "colaCap", "amount": 8 }, { "target": "coronaCan", "amount": 1 } ]
              ],
              "weights": { "spriteCap": 2, "fantaCap": 1, "pepsiCap": 0, "colaCap": 1.5 },
              "shape":  [ "#.##",
                          "####" ],
              "layout": [ "F.*2",
                          "*C*B" ]
            }
            """;

        var result = Loader().Parse("07-notch.json", document);

        Assert.Empty(result.Errors);
        var level = result.Level!;
        Assert.Equal("07-notch.json", level.name);
        Assert.Equal(14, level.moves);
        Assert.True(level.isHard);
        Assert.Equal(0f, level.maxpoints);
        // No stars in the file: a tenth and a quarter of the 14 moves, rounded up.
        Assert.Equal(new[] { 0, 2, 4 }, level.starsAmounts);

        // Waves, and the targets inside each wave, are compared in order, so a loader that sorted
        // or merged them would fail here.
        Assert.Equal(
            new[]
            {
                new[] { (GameplayElementType.fantaCap, 10) },
                new[] { (GameplayElementType.allCaps, 20), (GameplayElementType.colaCap, 8), (GameplayElementType.coronaCan, 1) },
            },
            level.targets.Select(w => w.levelTargetModels.Select(t => (t.targetType, t.targetAmount)).ToArray()).ToArray());
        Assert.Equal(
            new[] { (GameplayElementType.spriteCap, 2f), (GameplayElementType.fantaCap, 1f), (GameplayElementType.pepsiCap, 0f), (GameplayElementType.colaCap, 1.5f) },
            level.tilesWeights.Select(w => (w.type, w.weight)).ToArray());

        // Row record 0 is the first row written.
        Assert.Equal((4, 2), level.shape.GetSize());
        // Each '#' reads as true and each '.' as false, so "#.##" gives true, false, true, true.
        Assert.Equal(new[] { true, false, true, true }, level.shape.rows[0].values);
        Assert.Equal(new[] { true, true, true, true }, level.shape.rows[1].values);
        Assert.Equal((4, 2), level.arrayEnum.GetSize());
        Assert.All(level.arrayEnum.rows, row => Assert.IsType<TargetsEnum>(row));
        // In "F.*2" both the hole '.' and the '*' become allCaps. The layout alone therefore
        // cannot tell a hole from a cell drawn by weight; only the shape can.
        Assert.Equal(
            new[] { GameplayElementType.fantaCap, GameplayElementType.allCaps, GameplayElementType.allCaps, GameplayElementType.WoodenBox_X2 },
            level.arrayEnum.rows[0].values);
        Assert.Equal(
            new[] { GameplayElementType.allCaps, GameplayElementType.colaCap, GameplayElementType.allCaps, GameplayElementType.bomb },
            level.arrayEnum.rows[1].values);
    }

    [Fact]
    public void The_first_row_of_the_file_becomes_the_top_row_of_the_board()
    {
        // The two rows differ in their last shape character and in where F and C stand, so a board
        // built upside down would fail the checks below.
        var document = Document(shape: """["##.", "###"]""", layout: """["F*.", "*C*"]""");
        var level = Loader().Parse("picture.json", document).Level!;

        // Mirroring turns the stored rows into [x, y] cells with y = 0 at the bottom, so with two
        // rows the file's first line lands at y = 1.
        var cells = ArrayMirror.Mirror(level.shape.GetValues());
        var kinds = ArrayMirror.Mirror(level.arrayEnum.GetValues());

        // Board row 1 is the top row: the file's first line.
        Assert.False(cells[2, 1]);
        Assert.True(cells[2, 0]);
        Assert.Equal(GameplayElementType.fantaCap, kinds[0, 1]);
        Assert.Equal(GameplayElementType.colaCap, kinds[1, 0]);
    }

    [Fact]
    public void A_directory_loads_in_the_order_of_the_file_numbers_and_a_broken_file_does_not_stop_the_good_ones()
    {
        // The files are written out of order on purpose. Sorted as text, "10-" and "100-" would
        // come before "9-", so only a comparison by number gives the order expected below.
        Write("100-hundredth.json", Document(moves: "40"));
        Write("10-tenth.json", Document(moves: "30"));
        Write("9-ninth.json", Document(moves: "20"));
        // Two separate faults in one file: zero moves and the unknown '?'. Both must be reported,
        // which is why this name appears twice among the expected errors.
        Write("02-broken.json", Document(moves: "0", layout: """["*F*", "**?"]"""));
        Write("01-first.json", Document(moves: "10"));
        Write("03-not-json.json", "{ \"moves\": ");
        // The schema ends in .json too, yet it must yield neither a level nor an error, and the
        // same goes for the text file.
        Write("level.schema.json", "{ \"$schema\": \"https://json-schema.org/draft/2020-12/schema\" }");
        Write("readme.txt", "not a level");

        var result = Loader().LoadDirectory(directory);

        Assert.Equal(new[] { "01-first.json", "9-ninth.json", "10-tenth.json", "100-hundredth.json" }, result.Levels.Select(l => l.name));
        Assert.Equal(new[] { 10, 20, 30, 40 }, result.Levels.Select(l => l.moves));
        Assert.Equal(
            new[] { "02-broken.json", "02-broken.json", "03-not-json.json" },
            result.Errors.Select(e => e.File));
    }

    [Fact]
    public void Skipped_files_are_logged_one_line_per_fault()
    {
        Write("01-good.json", Document());
        Write("02-broken.json", Document(moves: "0", layout: """["*F*", "**?"]"""));
        var log = new RecordingLog();

        Loader().LoadDirectory(directory).LogErrors(log);

        // Only the text before the first ';' is compared, so whatever follows it in a log line can
        // change freely. Rows and columns count from 1: the '?' in "**?" is the third character of
        // the second row.
        Assert.Equal(
            new[]
            {
                "Skipped level file 02-broken.json: moves: must be at least 1, found 0",
                "Skipped level file 02-broken.json: layout row 2, column 3: unknown character '?'",
            },
            log.Errors.Select(line => line.Split(';')[0]));
    }

    [Fact]
    public void A_missing_or_empty_directory_is_reported_not_thrown()
    {
        // The first path was never created, while the second exists but holds no files. Each must
        // give exactly one error, and the two messages must differ.
        var missing = Loader().LoadDirectory(Path.Combine(directory, "nowhere"));
        var empty = Loader().LoadDirectory(directory);

        Assert.Empty(missing.Levels);
        Assert.Contains("levels directory not readable", Assert.Single(missing.Errors).ToString(), StringComparison.Ordinal);
        Assert.Empty(empty.Levels);
        Assert.Contains("no level file", Assert.Single(empty.Errors).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Special_files_and_files_over_a_megabyte_are_skipped_as_not_readable_without_being_read()
    {
        // The test depends on FIFOs and /dev/zero, so on other systems it returns at once and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Write("01-good.json", Document());
        Fifos.MakeFifo(Path.Combine(directory, "02-fifo.json"));
        // The link has an ordinary .json name, but reading its target would never reach an end, so
        // the loader has to judge what the link points to.
        File.CreateSymbolicLink(Path.Combine(directory, "03-zero.json"), "/dev/zero");
        Directory.CreateDirectory(Path.Combine(directory, "04-folder.json"));
        File.CreateSymbolicLink(Path.Combine(directory, "05-folder-link.json"), Path.Combine(directory, "04-folder.json"));
        // A valid level, padded past the cap.
        Write("06-huge.json", Document(extra: "\"note\": \"" + new string('x', LevelFile.MaxFileBytes) + "\""));
        // A good file after all the bad ones shows that loading carries on to the end of the
        // folder.
        Write("07-good.json", Document());

        // A read that waits on the FIFO or reads /dev/zero fails here instead of hanging the tests.
        var result = await Task.Run(() => Loader().LoadDirectory(directory)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(new[] { "01-good.json", "07-good.json" }, result.Levels.Select(l => l.name));
        // ToDictionary throws on a repeated key, so this also requires at most one error per file.
        // The two folder entries are only checked, above, for not producing a level.
        var faults = result.Errors.ToDictionary(e => e.File, e => e.ToString());
        Assert.Contains("file not readable", faults["02-fifo.json"], StringComparison.Ordinal);
        Assert.Contains("is a FIFO", faults["02-fifo.json"], StringComparison.Ordinal);
        Assert.Contains("is a device", faults["03-zero.json"], StringComparison.Ordinal);
        Assert.Contains("larger than the 1 MB", faults["06-huge.json"], StringComparison.Ordinal);
    }

    [Fact]
    public void Documents_given_in_memory_load_in_the_order_given()
    {
        // "b" stands before "a" and "c" to show that nothing sorts these documents by name. In
        // "nope" the n could still begin null, so the o at position 2, counted from 1, is the
        // first wrong character.
        var result = Loader().LoadFiles([("b.json", Document(moves: "2")), ("a.json", "nope"), ("c.json", Document(moves: "3"))]);

        Assert.Equal(new[] { "b.json", "c.json" }, result.Levels.Select(l => l.name));
        Assert.StartsWith("a.json: not readable JSON at line 1, position 2:", Assert.Single(result.Errors).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_wooden_box_drawn_by_weight_can_supply_any_number_of_cans()
    {
        // The weights name no coronaCan although a wave asks for nine. A box kind with a weight
        // above zero is enough for the loader to treat the target as reachable.
        var document = Document(
            waves: """[[{"target": "fantaCap", "amount": 3}, {"target": "coronaCan", "amount": 9}]]""",
            weights: """{"fantaCap": 3, "WoodenBox_X1": 0.2}""");

        Assert.Empty(Loader().Parse("boxes.json", document).Errors);
    }

    [Fact]
    public void Stars_in_the_file_are_the_moves_left_for_one_two_and_three_stars()
    {
        var result = Loader().Parse("stars.json", Document(extra: "\"stars\": [0, 3, 6]"));

        Assert.Empty(result.Errors);
        Assert.Equal(new[] { 0, 3, 6 }, result.Level!.starsAmounts);
        // A threshold is met when the moves left equal it: with 0, 3, 6, two moves left give one
        // star, three give two, and six or more give three.
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3 }, new[] { 0, 2, 3, 5, 6, 9 }.Select(result.Level.StarsFor));
    }
}
