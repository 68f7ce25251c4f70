/*
 * Runs the soak tool in-process through ToolsCommandLine.Run, with string writers catching its
 * text, and checks the exit code together with the report or the complaint.
 */
using CapChain.Tools;
using CapChain.Desktop.Cli;

namespace CapChain.Tools.Tests.Commands;

public sealed class SoakCommandTests
{
    [Fact]
    public void Soak_plays_the_levels_and_prints_what_it_checked()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        using var services = ApplicationGate.Enter();

        var code = ToolsCommandLine.Run(["soak", "--levels", "3", "--seed", "5"], output, error);

        Assert.Equal(0, code);
        // Wins, losses, frames and time may vary, but the level count and both zeros are fixed, so
        // a reported break or exception fails the match.
        Assert.Matches(@"^Soak: 3 levels and \d+ frames checked \(\d+ won, \d+ lost\) in [\d.]+ s: 0 breaks, 0 exceptions\.$", output.ToString().Trim());
    }

    [Fact]
    public void A_bad_count_is_a_usage_error()
    {
        var error = new StringWriter();

        var code = ToolsCommandLine.Run(["soak", "--levels", "0"], new StringWriter(), error);

        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Contains("--levels", error.ToString());
    }
}
