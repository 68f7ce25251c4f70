/*
 * Checks the tools' command line by exit code and text: help gives 0, and a refused command gives
 * DesktopCommandLine.UsageError with a message on the error writer. Tests of the tools go through
 * Run, which hands its arguments to ToolsCommandLine.Run and collects what is printed in two
 * writers. xUnit builds a new instance for each test case, so both writers start empty. The last
 * test asks the game's own parser instead.
 */
using CapChain.Desktop.Cli;
using CapChain.Tools;

namespace CapChain.Tools.Tests.Commands;

public class ToolsCommandLineTests
{
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    private int Run(params string[] args) => ToolsCommandLine.Run(args, output, error);

    [Theory]
    [InlineData("levels")]
    [InlineData("levels check")]
    [InlineData("levels simulate")]
    [InlineData("levels preview")]
    [InlineData("replay")]
    [InlineData("soak")]
    [InlineData("bench")]
    public void Every_tool_has_help_and_help_runs_nothing(string command)
    {
        // A nested command must arrive as separate arguments: "levels check" becomes levels,
        // check, --help.
        var exit = Run([.. command.Split(' '), "--help"]);

        Assert.Equal(0, exit);
        // Line endings are normalised first because the expected text holds a bare \n, which would
        // not match \r\n.
        Assert.Contains($"Usage:\n  CapChain.Tools {command}", output.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The paths are Linux ones: /dev/null is a device, /etc/hostname a regular file, and /proc
    /// takes no new folders, even from root.
    /// </summary>
    [Theory]
    [InlineData("/dev/null", "--shots: /dev/null is not a folder.")]
    [InlineData("/proc/shots", "--shots: cannot write into /proc/shots")]
    [InlineData("/etc/hostname", "--shots: /etc/hostname is not a folder.")]
    public void Bench_shots_that_cannot_be_written_are_refused_before_the_window_opens(string folder, string message)
    {
        var exit = Run("bench", "--shots", folder, "--startup-runs", "0");

        Assert.Equal(DesktopCommandLine.UsageError, exit);
        Assert.StartsWith(message, error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/dev/null", "--out: /dev/null is not a folder.")]
    [InlineData("/proc/levels", "--out: cannot write into /proc/levels")]
    public void Generated_levels_that_cannot_be_written_are_refused_before_any_is_made(string folder, string message)
    {
        var exit = Run("levels", "generate", "--count", "1", "--win-rate", "40-60", "--out", folder);

        Assert.Equal(DesktopCommandLine.UsageError, exit);
        Assert.StartsWith(message, error.ToString(), StringComparison.Ordinal);
        // Empty output shows that no progress or result was printed before the refusal.
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// The second case is refused for its product: levels 1-5 with three bots at 1000000 runs make
    /// 5 x 3 x 1000000 = 15000000, although --runs alone is only at the limit of 1000000.
    /// </summary>
    [Theory]
    [InlineData("soak --levels 2147483647", "--levels must be at most 1000000; got 2147483647.")]
    [InlineData("levels simulate --levels 1-5 --runs 1000000 --bot greedy,longest,random", "--runs: 5 levels x 3 bots x 1000000 runs is 15000000 runs; one simulation plays at most 1000000.")]
    public void Work_too_large_to_hold_is_refused_before_it_starts_instead_of_running_out_of_memory(string command, string message)
    {
        var exit = Run(command.Split(' '));

        Assert.Equal(DesktopCommandLine.UsageError, exit);
        Assert.StartsWith(message, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_option_of_a_tool_names_it_and_points_at_the_tool_help()
    {
        var exit = Run("levels", "check", "--seed", "3");

        Assert.Equal(DesktopCommandLine.UsageError, exit);
        Assert.Contains("--seed", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("Run 'CapChain.Tools levels check --help'", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void No_tool_named_is_a_usage_error_that_points_at_the_list()
    {
        Assert.Equal(DesktopCommandLine.UsageError, Run());
        Assert.Contains("CapChain.Tools --help", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_has_no_designer_commands()
    {
        // The same words that name a tool in ToolsCommandLine must be a usage error here.
        var exit = DesktopCommandLine.TryParse(["levels", "check"], output, error, out _);

        Assert.Equal(DesktopCommandLine.UsageError, exit);
    }
}
