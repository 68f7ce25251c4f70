/*
 * Tunes a level with levels tune --write, then measures the written file with levels simulate to
 * see that the printed win rate holds. The constructor copies the shipped levels into a temporary
 * folder, so --write changes only copies. Two smaller tests cover the text edit in
 * LevelsTuneCommand.WithMoves and the refusal of a level that does not exist.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using CapChain.Tools.Commands;

namespace CapChain.Tools.Tests.Commands;

/// <summary>levels tune through its command line: the rate it promises is the rate levels simulate then measures.</summary>
public sealed class LevelsTuneTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("levels-tune-").FullName;

    public LevelsTuneTests()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels")))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Exit, string Output, string Error) Tools(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = ToolsCommandLine.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void Written_moves_give_the_rate_it_printed_and_the_rest_of_the_file_stays_as_it_was()
    {
        var path = Path.Combine(folder, "09-crates-in-a-row.json");
        var before = File.ReadAllLines(path);

        var tune = Tools("levels", "tune", "9", "--win-rate", "70", "--runs", "60", "--seed", "4", "--write", "--levels-dir", folder);

        Assert.Equal((0, ""), (tune.Exit, tune.Error));
        var promised = Regex.Match(tune.Output, @"(\d+) moves give ([\d.]+)%");
        Assert.True(promised.Success, tune.Output);
        using var level = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(int.Parse(promised.Groups[1].Value, CultureInfo.InvariantCulture), level.RootElement.GetProperty("moves").GetInt32());
        var stars = level.RootElement.GetProperty("stars").EnumerateArray().Select(s => s.GetInt32()).ToList();
        // Three star thresholds are expected: the first is 0, the others rise strictly and stay
        // below the count of moves.
        Assert.True(stars[0] == 0 && stars[1] < stars[2] && stars[2] < level.RootElement.GetProperty("moves").GetInt32(), string.Join(",", stars));
        // Only the moves line changed and the stars line came in.
        Assert.Equal(before.Length + 1, File.ReadAllLines(path).Length);
        // Except gives the old lines that are no longer in the file. Just one may be missing, the
        // moves line, while the count above allows for the added stars line.
        Assert.Single(before.Except(File.ReadAllLines(path)));

        // The figures go beside the level folder and not into it, so that folder holds nothing but
        // levels. Dispose does not reach them there, hence the delete below.
        var json = Path.Combine(folder, "..", Path.GetFileName(folder) + "-figures.json");
        var simulate = Tools("levels", "simulate", "--levels", "9", "--runs", "60", "--seed", "4", "--levels-dir", folder, "--json", json);
        Assert.Equal(0, simulate.Exit);
        using var figures = JsonDocument.Parse(File.ReadAllText(json));
        File.Delete(json);
        var measured = figures.RootElement.GetProperty("levels")[0].GetProperty("winRate").GetDouble() * 100;
        // Seed and count of runs are those of the tuning, so the rates must agree to one decimal
        // and not just roughly; a single run of 60 is worth about 1.7 points.
        Assert.Equal(double.Parse(promised.Groups[2].Value, CultureInfo.InvariantCulture), measured, 1);
    }

    /// <summary>
    /// The first text has no stars, so they come in on a new line after moves with the same indent.
    /// The second has them, so they are replaced, and the text stays on one line.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"moves\": 16,\n  \"waves\": []\n}", 12, "{\n  \"moves\": 12,\n  \"stars\": [0, 2, 5],\n  \"waves\": []\n}")]
    [InlineData("{ \"moves\": 16, \"stars\": [0, 1, 2], \"waves\": [] }", 12, "{ \"moves\": 12, \"stars\": [0, 2, 5], \"waves\": [] }")]
    public void Moves_and_stars_are_written_in_place(string text, int moves, string expected)
    {
        Assert.Equal(expected, LevelsTuneCommand.WithMoves(text, moves, [0, 2, 5]));
    }

    [Fact]
    public void A_level_beyond_the_last_exits_with_2()
    {
        var (exit, _, error) = Tools("levels", "tune", "101", "--win-rate", "50", "--levels-dir", folder);

        Assert.Equal(2, exit);
        Assert.Contains("there is no level 101", error, StringComparison.Ordinal);
    }
}
