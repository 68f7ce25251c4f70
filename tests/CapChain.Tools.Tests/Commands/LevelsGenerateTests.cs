/*
 * Runs levels generate in the test process through ToolsCommandLine.Run and judges it by its exit
 * code, its messages and the level files it leaves behind. The main test generates twice from one
 * seed, then hands the result to levels check and levels simulate, so the three commands have to
 * agree about the same files. xUnit builds a new instance for each test case, so each one works in
 * its own temporary folder, which Dispose removes.
 */
using CapChain.Tools;

namespace CapChain.Tools.Tests.Commands;

/// <summary>The generator through its command line: reproducible, checked and measured into its band.</summary>
public sealed class LevelsGenerateTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("levels-generate-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Exit, string Output, string Error) Tools(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = ToolsCommandLine.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    private static Dictionary<string, string> Files(string directory) =>
        Directory.GetFiles(directory).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);

    [Fact]
    public void A_seed_gives_the_same_files_twice_each_passing_the_check_and_won_in_the_band()
    {
        // The two runs share the seed but differ in --workers, 2 against 4, so the files must not
        // depend on how the work is split.
        var (a, b) = (Path.Combine(folder, "a"), Path.Combine(folder, "b"));
        var first = Tools("levels", "generate", "--count", "2", "--win-rate", "50-80", "--out", a, "--seed", "3", "--runs", "40", "--workers", "2");
        var second = Tools("levels", "generate", "--count", "2", "--win-rate", "50-80", "--out", b, "--seed", "3", "--runs", "40", "--workers", "4");

        Assert.Equal((0, ""), (first.Exit, first.Error));
        Assert.Equal((0, ""), (second.Exit, second.Error));
        Assert.Equal(Files(a), Files(b));
        // The first three characters of a file name are the level's number, and generated levels
        // are numbered on from the shipped ones.
        Assert.Equal(["101", "102"], Files(a).Keys.Select(k => k[..3]).Order());

        var check = Tools("levels", "check", a);
        Assert.Equal((0, "2 level files checked: 0 errors, 0 warnings."), (check.Exit, check.Output.Trim()));

        // Played where they were measured, after the shipped levels, with the same seed: in the band.
        var all = Path.Combine(folder, "all");
        Directory.CreateDirectory(all);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels")).Concat(Directory.GetFiles(a)))
            File.Copy(file, Path.Combine(all, Path.GetFileName(file)));
        var json = Path.Combine(folder, "figures.json");
        var simulate = Tools("levels", "simulate", "--levels-dir", all, "--levels", "101-102", "--runs", "40", "--seed", "3", "--json", json);
        Assert.Equal(0, simulate.Exit);
        using var figures = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
        // winRate is a fraction while --win-rate takes percents: 50-80 over 40 runs means 20 to 32
        // wins, both ends included.
        Assert.All(figures.RootElement.GetProperty("levels").EnumerateArray(), level => Assert.InRange(level.GetProperty("winRate").GetDouble(), 0.5, 0.8));
    }

    [Theory]
    [InlineData("--win-rate expects a band of percents", "--count", "1", "--win-rate", "80-60", "--out", "x")]
    [InlineData("--count must be at least 1", "--count", "0", "--win-rate", "60-80", "--out", "x")]
    [InlineData("--out", "--count", "1", "--win-rate", "60-80")]
    public void A_bad_value_exits_with_2_naming_it(string named, params string[] args)
    {
        var (exit, _, error) = Tools(["levels", "generate", .. args]);

        Assert.Equal(2, exit);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }
}
