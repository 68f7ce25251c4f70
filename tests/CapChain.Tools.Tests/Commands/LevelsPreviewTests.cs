/*
 * Checks the pictures that levels preview and levels heatmap write, and the messages they give
 * when they cannot. Drawing needs a window, so those tests start the built tool as a separate
 * process under xvfb-run and are skipped where that is not installed; they then read the exit
 * code, the log and the PNG. Bad arguments are tested in the test process through
 * ToolsCommandLine.Run, with no display set up for them. Each test case has its own temporary
 * folder, removed by Dispose.
 */
using CapChain.Tools;
using CapChain.Desktop.Tests.Window;
using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Tools.Tests.Commands;

public sealed class LevelsPreviewTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("levels-preview-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void The_preview_draws_the_opening_board_of_the_level_with_the_seed_given()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed");
        var png = Path.Combine(folder, "level2.png");

        var (code, log) = WindowRun.UnderXvfb(xvfb!, $"dotnet \"{WindowRun.Tools}\" levels preview 2 --out \"{png}\" --seed 7",
            TimeSpan.FromMinutes(2));

        Assert.True(code == 0, log);
        // The log line names the level by the number typed, the file it came from and the seed, so
        // a wrong lookup shows here before any pixel is compared.
        Assert.Contains($"Wrote {png}: level 2 (02-two-targets.json), seed 7.", log, StringComparison.Ordinal);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The command line counts levels from 1 and the game from 0, so level 2 of the command
            // is index 1 here.
            BoardOnScreen.AssertShown(image, seed: 7, level: 1, output);
        }
        finally
        {
            // The image is held in native memory that the garbage collector does not free, so it
            // is unloaded even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The two cases are told apart in the advice: no DISPLAY at all (null), and a DISPLAY that
    /// names a server which is not running.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set; run the tool under xvfb-run -a")]
    [InlineData(":97", "the display ':97' is not there; run the tool under xvfb-run -a")]
    public async Task Without_a_display_the_preview_says_to_run_it_under_xvfb(string? display, string advice)
    {
        var png = Path.Combine(folder, "none.png");
        var info = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{WindowRun.Tools}\" levels preview 2 --out \"{png}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The child inherits the environment of the test run, so both variables are removed first;
        // otherwise a developer's own desktop would let the window open and the test would fail.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) info.Environment["DISPLAY"] = display;
        using var tool = System.Diagnostics.Process.Start(info)!;
        // Reading of standard output starts before standard error is awaited. Read one after the
        // other, a child that filled the unread pipe would block and never close the other one.
        var log = tool.StandardOutput.ReadToEndAsync();
        var errors = await tool.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await tool.WaitForExitAsync(limit.Token);

        Assert.Equal(1, tool.ExitCode);
        Assert.Equal("", await log);
        Assert.Equal($"Could not open a window: no display could be opened ({advice}).", errors.Trim());
        Assert.False(File.Exists(png));
    }

    [SkippableFact]
    public void The_heatmap_draws_where_chains_go_and_crates_are_knocked_over_the_preview()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed");
        var png = Path.Combine(folder, "heat.png");
        var plain = Path.Combine(folder, "plain.png");

        var (code, log) = WindowRun.UnderXvfb(xvfb!, $"dotnet \"{WindowRun.Tools}\" levels heatmap 5 --out \"{png}\" --runs 6", TimeSpan.FromMinutes(2));
        var (plainCode, plainLog) = WindowRun.UnderXvfb(xvfb!, $"dotnet \"{WindowRun.Tools}\" levels preview 5 --out \"{plain}\"", TimeSpan.FromMinutes(2));

        Assert.True(code == 0, log);
        Assert.True(plainCode == 0, plainLog);
        // The two groups capture the chained caps and the crate knocks. Both must be above zero
        // below, because a heatmap without marks would look just like the plain preview it is
        // compared with.
        var line = System.Text.RegularExpressions.Regex.Match(log, @"Wrote .*: level 5 \(05-wooden-boxes.json\), 6 runs of the greedy bot \(.*\), (\d+) chained caps, (\d+) crate knocks\.");
        Assert.True(line.Success, log);
        Assert.True(int.Parse(line.Groups[1].Value) > 0 && int.Parse(line.Groups[2].Value) > 0, line.Value);
        var (heat, under) = (Raylib.LoadImage(png), Raylib.LoadImage(plain));
        try
        {
            Assert.Equal((540, 960), (heat.Width, heat.Height));
            // The marks lie on the board: its middle is no longer the preview's.
            Assert.NotEqual(Raylib.GetImageColor(under, 270, 500), Raylib.GetImageColor(heat, 270, 500));
        }
        finally
        {
            Raylib.UnloadImage(heat);
            Raylib.UnloadImage(under);
        }
    }

    [SkippableFact]
    public void The_preview_draws_a_level_of_the_folder_given()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed");
        var levels = Path.Combine(folder, "levels");
        Directory.CreateDirectory(levels);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels")))
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        var shipped = Path.Combine(levels, "02-two-targets.json");
        // The copy gets a new name as well as a new count of moves: the name shows up in the log
        // and the count in the picture, so both can prove which folder was read. The shipped file
        // is deleted next, leaving one file for level 2.
        File.WriteAllText(Path.Combine(levels, "02-mine.json"), File.ReadAllText(shipped).Replace("\"moves\": 8", "\"moves\": 31", StringComparison.Ordinal));
        File.Delete(shipped);
        var (mine, theirs) = (Path.Combine(folder, "mine.png"), Path.Combine(folder, "theirs.png"));

        var (code, log) = WindowRun.UnderXvfb(xvfb!, $"dotnet \"{WindowRun.Tools}\" levels preview 2 --out \"{mine}\" --levels-dir \"{levels}\"", TimeSpan.FromMinutes(2));
        // Neither command gives a seed, so both use the same default and the boards match; the
        // count of moves is what sets the pictures apart.
        var (shippedCode, shippedLog) = WindowRun.UnderXvfb(xvfb!, $"dotnet \"{WindowRun.Tools}\" levels preview 2 --out \"{theirs}\"", TimeSpan.FromMinutes(2));

        Assert.True(code == 0, log);
        Assert.True(shippedCode == 0, shippedLog);
        Assert.Contains($"Wrote {mine}: level 2 (02-mine.json), seed 1.", log, StringComparison.Ordinal);
        // The same board under another count of moves: the folder's file was drawn, not the shipped one.
        Assert.NotEqual(File.ReadAllBytes(theirs), File.ReadAllBytes(mine));
    }

    /// <summary>
    /// Each row breaks one argument and expects exit code 2 with a message naming it. The
    /// eleven-digit numbers do not fit a 32-bit integer, yet they must be reported as out of range,
    /// not as something other than a number: 99999999999 is above the limit of 2147483647, and
    /// -99999999999 is below 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "levels", "preview", "101", "--out", "x.png" }, "there is no level 101")]
    [InlineData(new[] { "levels", "preview", "0", "--out", "x.png" }, "N must be at least 1; got 0")]
    [InlineData(new[] { "levels", "preview", "abc", "--out", "x.png" }, "N expects a whole number; got 'abc'")]
    [InlineData(new[] { "levels", "preview", "99999999999", "--out", "x.png" }, "N must be at most 2147483647; got 99999999999")]
    [InlineData(new[] { "levels", "preview", "-99999999999", "--out", "x.png" }, "N must be at least 1; got -99999999999")]
    [InlineData(new[] { "levels", "preview", "2", "--out", "/proc/x.png" }, "--out: cannot write /proc/x.png")]
    [InlineData(new[] { "levels", "preview", "2" }, "--out")]
    [InlineData(new[] { "levels", "preview", "2", "--out", "x.png", "--levels-dir", "/no/such/folder" }, "--levels-dir expects a folder of level files")]
    [InlineData(new[] { "levels", "preview", "2", "--out", "x.jpg" }, "must end in .png")]
    public void A_bad_level_or_file_exits_with_2_naming_it(string[] args, string message)
    {
        var error = new StringWriter();

        var exit = ToolsCommandLine.Run(args, new StringWriter(), error);

        Assert.Equal(2, exit);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }
}
