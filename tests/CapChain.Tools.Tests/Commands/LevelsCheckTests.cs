/*
 * Runs the "levels check" command in process on level files written to a temporary folder, and
 * checks its exit code and printed lines. Level builds a file text in which a test changes one or
 * two parts, Write stores it, Check runs the command, and Lines splits what it printed. Errors
 * give exit code 1, while warnings alone leave it at 0; a summary line with the counts comes last.
 * Paths appear in the messages as they were passed or found, so tests build the expected text from
 * the same path.
 */
using CapChain.Tools;
using CapChain.Desktop.Cli;
using CapChain.Tests.Shared;

namespace CapChain.Tools.Tests.Commands;

public sealed class LevelsCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and writers, and
    /// Dispose clears the folder afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("levels-check-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    /// <summary>
    /// The recursive delete also takes the FIFOs and the symbolic link; it removes the link itself
    /// and does not follow it.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A level file with four equally weighted kinds on a full 6 x 6 board, unless told otherwise.</summary>
    private static string Level(int moves = 20, string waves = """[[{ "target": "fantaCap", "amount": 10 }]]""",
        string weights = """{ "pepsiCap": 1, "fantaCap": 1, "spriteCap": 1, "colaCap": 1 }""",
        string layout = "******", string stars = "") => $$"""
        {
          "moves": {{moves}},{{(stars.Length > 0 ? $"\n  \"stars\": {stars}," : "")}}
          "waves": {{waves}},
          "weights": {{weights}},
          "shape": ["######", "######", "######", "######", "######", "######"],
          "layout": ["{{layout}}", "******", "******", "******", "******", "******"]
        }
        """;

    /// <summary>
    /// Returns the full path, which is also how the messages name the file.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Without paths the command checks the shipped levels. The findings go to the output writer,
    /// which is the one Lines reads.
    /// </summary>
    private int Check(params string[] paths) =>
        ToolsCommandLine.Run(["levels", "check", .. paths], output, error);

    /// <summary>
    /// Splits the output anew at each use. The writer is never emptied, so a second Check in one
    /// test would add its lines after the first. Trimming also removes a carriage return before the
    /// line feed.
    /// </summary>
    private string[] Lines => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Every_shipped_level_passes_without_an_error_or_a_warning()
    {
        var exit = Check();

        Assert.Equal(0, exit);
        Assert.Equal(["100 level files checked: 0 errors, 0 warnings."], Lines);
    }

    [Fact]
    public async Task Special_files_among_the_levels_are_errors_not_hangs_and_the_rest_is_checked()
    {
        // Needs FIFOs and /dev/zero, so on other systems the test ends here and passes.
        if (!OperatingSystem.IsLinux()) return;
        var good = Write("01-good.json", Level());
        Fifos.MakeFifo(Path.Combine(folder, "02-fifo.json"));
        File.CreateSymbolicLink(Path.Combine(folder, "03-zero.json"), "/dev/zero");
        var fifo = Path.Combine(folder, "given.fifo");
        Fifos.MakeFifo(fifo);

        // A check that waits on a FIFO or reads /dev/zero to the end fails here instead of hanging the tests.
        var exit = await Task.Run(() => Check(folder, fifo, "/dev/zero")).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(1, exit);
        Assert.Contains(Lines, l => l.StartsWith($"error: {Path.Combine(folder, "02-fifo.json")}: file not readable: ", StringComparison.Ordinal) && l.Contains("is a FIFO", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.StartsWith($"error: {Path.Combine(folder, "03-zero.json")}: file not readable: ", StringComparison.Ordinal) && l.Contains("is a device", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.StartsWith($"error: {fifo}: file not readable: ", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.StartsWith("error: /dev/zero: file not readable: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Contains(good, StringComparison.Ordinal));
        // The five are the three .json entries of the folder and the two paths given by name. The
        // file given.fifo lies in the folder too, but counts once, as it has no .json ending. Only
        // 01-good.json is without an error.
        Assert.Equal("5 level files checked: 4 errors, 0 warnings.", Lines[^1]);
    }

    [Fact]
    public void A_broken_file_exits_1_naming_file_field_row_and_column()
    {
        var good = Write("01-good.json", Level());
        var bad = Write("02-bad.json", Level(layout: "**x***"));

        var exit = Check(good, bad);

        Assert.Equal(1, exit);
        // Rows and columns count from one: the x is the third character of the first layout row.
        Assert.StartsWith($"error: {bad}: layout row 1, column 3: unknown character 'x'", Lines[0]);
        Assert.Equal("2 level files checked: 1 error, 0 warnings.", Lines[^1]);
    }

    [Fact]
    public void A_folder_is_checked_file_by_file_in_play_order_and_its_schema_is_left_out()
    {
        // Written in reverse, so that the order of the findings cannot come from the order of
        // creation.
        Write("02-b.json", Level(moves: 0));
        Write("01-a.json", Level(waves: "[]"));
        Write("level.schema.json", "{ not a level }");

        var exit = Check(folder);

        Assert.Equal(1, exit);
        // Two errors and the summary. The schema file is not valid JSON, so it would add a line if
        // it were checked.
        Assert.Equal(3, Lines.Length);
        Assert.StartsWith($"error: {Path.Combine(folder, "01-a.json")}: waves: must hold at least one wave", Lines[0]);
        Assert.StartsWith($"error: {Path.Combine(folder, "02-b.json")}: moves: must be at least 1, found 0", Lines[1]);
    }

    [Fact]
    public void A_path_that_is_not_there_is_an_error()
    {
        var missing = Path.Combine(folder, "nothing.json");

        Assert.Equal(1, Check(missing));
        Assert.Equal($"error: {missing}: no such file or folder", Lines[0]);
    }

    /// <summary>
    /// Pairs of a level text and the start of its warning, with {0} for the path. In the second
    /// case wave 2 counts 12 caps, not 18, because its allCaps target takes in the colaCap ones: 9
    /// + 12 = 21, and 21 / 6 = 3.5 moves against 3. In the rare chain case fantaCap has 0.5 of
    /// 12.5, a share of 0.04, and 1 - 0.96^8 is about 28%.
    /// </summary>
    public static TheoryData<string, string> Warnings => new()
    {
        // 10 fanta caps at the largest likely chain of 6 (2 x (1 + 8 x 1/4)) need about 1.7 moves.
        {
            Level(moves: 1),
            "warning: {0}: moves, wave 1: very likely impossible: wave 1 asks for 10 caps, about 1.7 moves at the largest chains " +
            "the weights make likely (2 x (1 + 8 x the kind's share of the weights) caps), and the level has 1 move"
        },
        {
            Level(moves: 3, waves: """[[{ "target": "fantaCap", "amount": 9 }], [{ "target": "colaCap", "amount": 6 }, { "target": "allCaps", "amount": 12 }]]"""),
            "warning: {0}: moves, wave 2: very likely impossible: waves 1 to 2 ask for 21 caps, about 3.5 moves"
        },
        {
            Level(waves: """[[{ "target": "fantaCap", "amount": 5 }, { "target": "coronaCan", "amount": 3 }]]""",
                weights: """{ "pepsiCap": 1, "fantaCap": 1, "WoodenBox_X1": 0.2 }""", layout: "*1*1**"),
            "warning: {0}: waves, wave 1: asks for 3 coronaCan in all but the layout holds 2 wooden boxes"
        },
        {
            Level(waves: """[[{ "target": "fantaCap", "amount": 5 }, { "target": "coronaCan", "amount": 2 }]]""",
                weights: """{ "pepsiCap": 1, "fantaCap": 1, "WoodenBox_X1": 0.2 }""", layout: "*1****"),
            "warning: {0}: waves, wave 1: asks for 2 coronaCan in all but the layout holds 1 wooden box;"
        },
        {
            Level(weights: """{ "pepsiCap": 4, "fantaCap": 0.5, "spriteCap": 4, "colaCap": 4 }"""),
            "warning: {0}: weights, fantaCap: a chain of two is rare: a fantaCap cap has one of its kind among its eight neighbours 28% of the time"
        },
        {
            Level(waves: """[[{ "target": "fantaCap", "amount": 5 }], [{ "target": "coronaCan", "amount": 2 }, { "target": "colaCap", "amount": 5 }]]""", layout: "*1*1**"),
            "warning: {0}: waves, wave 2: asks for 2 coronaCan but no wave before it does, and only 0 crates have the three or four layers to last until then"
        },
        {
            Level(waves: """[[{ "target": "fantaCap", "amount": 5 }], [{ "target": "coronaCan", "amount": 2 }, { "target": "colaCap", "amount": 5 }]]""", layout: "*3*1**"),
            "warning: {0}: waves, wave 2: asks for 2 coronaCan but no wave before it does, and only 1 crate has the three or four layers to last until then"
        },
        {
            Level(waves: """[[{ "target": "allCaps", "amount": 10 }, { "target": "fantaCap", "amount": 5 }, { "target": "colaCap", "amount": 5 }]]"""),
            "warning: {0}: waves, wave 1, target 1: allCaps 10 is at most the wave's cap targets together (10), so it never decides anything"
        },
        { Level(layout: "**B***"), "warning: {0}: layout row 1, column 3: 'B' places a bomb, which goes off by itself" },
        { Level(moves: 8, stars: "[8, 8, 8]"), "warning: {0}: stars: the two-star entry 8 asks for the moves left of a win with the level's 8 moves" },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void A_doubtful_level_is_warned_about_and_still_passes(string level, string expected)
    {
        var path = Write("01-doubtful.json", level);

        var exit = Check(path);

        Assert.Equal(0, exit);
        // Only the start is compared, so an expected text may stop before the end of the message.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path), Lines[0]);
        // Exactly one warning may come, so a new case must change its level in a way that sets off
        // no second one.
        Assert.Equal("1 level file checked: 0 errors, 1 warning.", Lines[^1]);
    }

    /// <summary>
    /// Levels just on the good side of the limits tested above: 2 moves where about 1.7 are needed,
    /// two crates of enough layers for two cans, allCaps 11 over targets that add up to 10, and a
    /// top star entry of 7 with 8 moves.
    /// </summary>
    public static TheoryData<string> Fine => new()
    {
        Level(moves: 2),
        // Crates of three and four layers outlast the first wave: a can target in the second is meant.
        Level(waves: """[[{ "target": "fantaCap", "amount": 5 }], [{ "target": "coronaCan", "amount": 2 }, { "target": "colaCap", "amount": 5 }]]""", layout: "*3*4**"),
        Level(waves: """[[{ "target": "allCaps", "amount": 11 }, { "target": "fantaCap", "amount": 5 }, { "target": "colaCap", "amount": 5 }]]"""),
        Level(moves: 8, stars: "[0, 3, 7]"),
    };

    [Theory]
    [MemberData(nameof(Fine))]
    public void A_sound_level_draws_no_warning(string level)
    {
        var path = Write("01-fine.json", level);

        Assert.Equal(0, Check(path));
        // Compares the whole output, so any finding at all would fail, not just one of the
        // warnings above.
        Assert.Equal(["1 level file checked: 0 errors, 0 warnings."], Lines);
    }

    [Fact]
    public void A_folder_plays_by_file_number_and_a_shared_number_or_a_name_without_one_is_warned_about()
    {
        // By number the nines come before 10, though as text "10-ten" sorts before "9-nine". Among
        // the nines 09-also-nine comes first, so the warning falls on 9-nine, the later of the
        // two.
        Write("10-ten.json", Level());
        Write("9-nine.json", Level());
        Write("09-also-nine.json", Level());
        Write("extra.json", Level());

        Assert.Equal(0, Check(folder));

        // Full messages in full order: the shared number is reported before extra.json, which
        // plays last. Neither finding is an error, so the exit code stays 0.
        Assert.Equal([
            $"warning: {Path.Combine(folder, "9-nine.json")}: starts with the number 9, as 09-also-nine.json does: both play, one after the other, and every level after them moves one on; give each file its own number",
            $"warning: {Path.Combine(folder, "extra.json")}: the file name starts with no level number, so it plays after every numbered file; start it with its number, as in 07-name.json",
            "4 level files checked: 0 errors, 2 warnings.",
        ], Lines);
    }
}
