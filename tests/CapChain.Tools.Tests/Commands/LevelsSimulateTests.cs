/*
 * Runs levels simulate through ToolsCommandLine.Run and checks its table, its JSON and PNG files,
 * its saved recordings and its refusals. Simulate adds the command words to the arguments of a
 * test and returns the exit code with both texts. The tests rely on fixed seeds: a seed has to
 * give the same figures on any number of workers, and a lost run saved as a recording has to end
 * the same way when the replay command plays it. Files go to a temporary folder made for each test
 * case.
 */
using CapChain.Tools;
using System.Text.Json;
using CapChain.Desktop.Cli;

namespace CapChain.Tools.Tests.Commands;

/// <summary>The simulator through its command line, on the worker processes it starts.</summary>
public sealed class LevelsSimulateTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("levels-simulate-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Exit, string Output, string Error) Simulate(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = ToolsCommandLine.Run(["levels", "simulate", .. args], output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>The table without the line of timings, which is wall-clock.</summary>
    private static string Table(string output) =>
        string.Join('\n', output.Split('\n').Where(line => !line.Contains("wall time", StringComparison.Ordinal)));

    /// <summary>
    /// The runs are spread over one worker, then over three, so results that depended on the order
    /// in which workers finish would change the table. Only the timing line may differ, and Table
    /// drops it before the comparison.
    /// </summary>
    [Fact]
    public void A_seeded_simulation_of_two_levels_gives_the_same_table_twice_on_any_number_of_workers()
    {
        var first = Simulate("--levels", "2-3", "--runs", "3", "--seed", "11", "--bot", "greedy,random", "--workers", "1");
        var second = Simulate("--levels", "2-3", "--runs", "3", "--seed", "11", "--bot", "greedy,random", "--workers", "3");

        Assert.Equal((0, ""), (first.Exit, first.Error));
        Assert.Equal((0, ""), (second.Exit, second.Error));
        Assert.Equal(Table(first.Output), Table(second.Output));
        // The rows are matched with their padding: 03-five-kinds is one character shorter than
        // 02-two-targets, hence its extra space before the bar.
        foreach (var row in new[] { "2 02-two-targets │ greedy", "2 02-two-targets │ random", "3 03-five-kinds  │ greedy" })
            Assert.Contains(row, first.Output, StringComparison.Ordinal);
        // Two levels, two bots and three runs of each make 2 x 2 x 3 = 12.
        Assert.Contains("12 runs in ", first.Output, StringComparison.Ordinal);
        Assert.Contains("x the game's own pace", first.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows fail for different reasons: a folder where a file should go, a device that reports
    /// a full disk on each write, a file system that takes no new files, a plain file in the place
    /// of a parent folder, and a folder already named chart.png.
    /// </summary>
    [Theory]
    [InlineData("--json", "{folder}")]
    [InlineData("--json", "/dev/full")]
    [InlineData("--json", "/proc/figures.json")]
    [InlineData("--json", "{folder}/a-file/figures.json")]
    [InlineData("--plot", "{folder}/chart.png")]
    public void An_output_that_cannot_be_written_is_refused_before_any_run_in_one_line(string option, string where)
    {
        File.WriteAllText(Path.Combine(folder, "a-file"), "in the way of a folder");
        Directory.CreateDirectory(Path.Combine(folder, "chart.png"));
        // Attribute arguments must be constants, so the rows carry a placeholder that is replaced
        // here by the folder of this test case.
        var path = where.Replace("{folder}", folder, StringComparison.Ordinal);

        var run = Simulate("--levels", "2", "--runs", "1", option, path);

        Assert.Equal(2, run.Exit);
        // Empty output shows that the refusal came before the table, so no simulation time is
        // spent on figures that could not be saved.
        Assert.Equal("", run.Output);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"{option}: ", line, StringComparison.Ordinal);
        Assert.Contains(path, line, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_disk_that_fills_up_during_the_run_costs_the_file_not_the_table()
    {
        // Mounting a file system needs root on Linux, so the test is skipped elsewhere, and again
        // below if the mount itself is refused, as it can be in a container.
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess, "making a full disk takes root on Linux");
        var disk = Directory.CreateDirectory(Path.Combine(folder, "full")).FullName;
        var mount = System.Diagnostics.Process.Start("mount", $"-t tmpfs -o size=8k tmpfs \"{disk}\"");
        mount.WaitForExit();
        Skip.If(mount.ExitCode != 0, "no tmpfs could be mounted");
        try
        {
            // Full but for the room of an empty file: the check before the run passes, the write after it does not.
            try
            {
                // 64 KB cannot fit on an 8 KB disk, so this write takes all the room and then
                // throws. The exception is the expected outcome and is swallowed.
                File.WriteAllBytes(Path.Combine(disk, "filler"), new byte[64 * 1024]);
            }
            catch (IOException)
            {
            }
            var json = Path.Combine(disk, "figures.json");

            var run = Simulate("--levels", "2", "--runs", "2", "--json", json);

            // The exit code is 1 and not the 2 of a bad argument: the path was fine at the start
            // and the runs were played, so the table must still be printed.
            Assert.Equal(1, run.Exit);
            Assert.Contains("2 02-two-targets", run.Output, StringComparison.Ordinal);
            var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"Could not write the figures to {json}: ", line, StringComparison.Ordinal);
            Assert.EndsWith("the table above holds the figures.", line.TrimEnd(), StringComparison.Ordinal);
        }
        finally
        {
            // Unmounting has to come before Dispose, since a folder that is still a mount point
            // cannot be deleted.
            System.Diagnostics.Process.Start("umount", $"\"{disk}\"").WaitForExit();
        }
    }

    [Fact]
    public void Json_and_plot_hold_the_figures_of_every_level_and_bot()
    {
        var json = Path.Combine(folder, "figures.json");
        // The chart folder does not exist yet, so the command has to create it.
        var plot = Path.Combine(folder, "chart", "difficulty.png");

        // The bots are named in the order longest, greedy, but the figures below are expected with
        // greedy first: the order of the options does not carry over to the file.
        var run = Simulate("--levels", "1,4", "--runs", "2", "--bot", "longest", "--bot", "greedy", "--json", json, "--plot", plot);

        Assert.Equal(0, run.Exit);
        using var document = JsonDocument.Parse(File.ReadAllText(json));
        var levels = document.RootElement.GetProperty("levels").EnumerateArray()
            .Select(l => (l.GetProperty("level").GetInt32(), l.GetProperty("bot").GetString(), l.GetProperty("runs").GetInt32()))
            .ToList();
        // Levels by the player's number, as --levels gives them.
        Assert.Equal([(1, "greedy", 2), (1, "longest", 2), (4, "greedy", 2), (4, "longest", 2)], levels);
        // The measured rate has to lie within its own 95 percent interval, and the interval within
        // 0 to 1.
        Assert.All(document.RootElement.GetProperty("levels").EnumerateArray(), l =>
        {
            Assert.InRange(l.GetProperty("winRateLow95").GetDouble(), 0, l.GetProperty("winRate").GetDouble());
            Assert.InRange(l.GetProperty("winRateHigh95").GetDouble(), l.GetProperty("winRate").GetDouble(), 1);
            Assert.False(l.GetProperty("isHard").GetBoolean());
        });
        Assert.Equal(2, document.RootElement.GetProperty("runsPerLevel").GetInt32());
        Assert.True(document.RootElement.GetProperty("gameSeconds").GetDouble() > 0);
        // The bots play through the pointer as a player does; the game takes every chain they make.
        Assert.All(document.RootElement.GetProperty("levels").EnumerateArray(), l => Assert.Equal(0, l.GetProperty("refusedChains").GetInt32()));
        // These are the first four bytes of the PNG signature, so a file that merely has the right
        // ending does not pass.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(plot)[..4]);
    }

    /// <summary>
    /// In the last row levels 99 and 100 exist and 101 does not: a range that runs past the last
    /// level is refused whole instead of being cut short.
    /// </summary>
    [Theory]
    [InlineData("--bot", new[] { "--bot", "clever" })]
    [InlineData("--levels", new[] { "--levels", "0-3" })]
    [InlineData("--levels", new[] { "--levels", "5-2" })]
    [InlineData("--levels", new[] { "--levels", "one" })]
    [InlineData("--runs", new[] { "--runs", "0" })]
    [InlineData("--plot", new[] { "--plot", "chart.svg" })]
    [InlineData("no level 101", new[] { "--levels", "99-101" })]
    public void A_bad_value_exits_with_2_naming_it(string named, string[] args)
    {
        var run = Simulate(args);

        Assert.Equal(DesktopCommandLine.UsageError, run.Exit);
        Assert.Contains(named, run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected bounds are those of the Wilson score interval with z = 1.96, which stays useful
    /// at the extremes. For 0 wins of 10, z²/n is 0.384, so the upper bound is 0.384 / 1.384 =
    /// 0.278 and not 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, 0.278)]
    [InlineData(5, 10, 0.237, 0.763)]
    [InlineData(10, 10, 0.722, 1.0)]
    [InlineData(150, 300, 0.444, 0.556)]
    public void A_win_rate_comes_with_its_95_percent_interval(int wins, int runs, double low, double high)
    {
        var (l, h) = Simulation.SimulationReport.ScoreInterval(wins, runs);

        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }

    [Fact]
    public void Lost_runs_are_saved_as_recordings_that_replay_to_the_same_end_and_the_losses_are_told_by_wave_and_target()
    {
        var saved = Path.Combine(folder, "lost");
        var json = Path.Combine(folder, "figures.json");

        var run = Simulate("--levels", "14", "--runs", "12", "--seed", "2", "--save-runs", saved, "--lost", "--json", json);

        Assert.Equal((0, ""), (run.Exit, run.Error));
        using var document = JsonDocument.Parse(File.ReadAllText(json));
        var level = document.RootElement.GetProperty("levels")[0];
        var runs = level.GetProperty("runList").EnumerateArray().ToList();
        Assert.Equal(12, runs.Count);
        // Each run needs a seed of its own, derived from the one given; with repeated seeds,
        // twelve runs would measure fewer than twelve games.
        Assert.Equal(12, runs.Select(r => r.GetProperty("seed").GetInt32()).Distinct().Count());
        var lost = runs.Where(r => !r.GetProperty("won").GetBoolean()).ToList();
        // The rest of the test needs at least one loss. Level 14 with seed 2 supplies it, so a
        // change to that level or to the bot may call for another seed.
        Assert.NotEmpty(lost);
        Assert.Equal(lost.Count, Directory.GetFiles(saved).Length);
        Assert.All(runs.Where(r => r.GetProperty("won").GetBoolean()), r => Assert.Equal(JsonValueKind.Null, r.GetProperty("saved").ValueKind));
        Assert.All(lost, r => Assert.StartsWith("wave ", r.GetProperty("loss").GetString(), StringComparison.Ordinal));
        // The losses are grouped by reason, and the groups together must count each lost run once.
        Assert.Equal(lost.Count, level.GetProperty("losses").EnumerateArray().Sum(l => l.GetProperty("runs").GetInt32()));
        Assert.Contains("Commonest losses", run.Output, StringComparison.Ordinal);
        Assert.Contains($"Wrote {lost.Count} lost runs as recordings to {saved}", run.Output, StringComparison.Ordinal);

        // Two recordings are enough to show that a saved run replays to its loss, and they keep
        // the test short.
        foreach (var file in lost.Take(2).Select(r => r.GetProperty("saved").GetString()!))
        {
            var output = new StringWriter();
            Assert.Equal(0, ToolsCommandLine.Run(["replay", file, "--headless"], output, new StringWriter()));
            Assert.Contains("Same board and result as the recording.", output.ToString(), StringComparison.Ordinal);
            Assert.Contains("level 14 lost", output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Lost_without_save_runs_exits_with_2()
    {
        var run = Simulate("--levels", "2", "--runs", "2", "--lost");

        Assert.Equal(2, run.Exit);
        Assert.Contains("--lost goes with --save-runs DIR", run.Error, StringComparison.Ordinal);
    }
}
