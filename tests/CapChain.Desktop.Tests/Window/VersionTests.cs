/*
 * Checks WindowsBuildTests.Version() against two outputs: what the command-line parser prints in
 * process for --version, and the title line in the log of a real window run.
 */
using CapChain.Desktop.Cli;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>One version, set in one place, shown by --version and on the window's title.</summary>
public sealed class VersionTests(ITestOutputHelper output)
{
    [Fact]
    public void Version_prints_the_builds_one_version()
    {
        var printed = new StringWriter();

        Assert.Equal(0, DesktopCommandLine.TryParse(["--version"], printed, new StringWriter(), out _));
        Assert.Equal($"CapChain {WindowsBuildTests.Version()}", printed.ToString().Trim());
    }

    [SkippableFact]
    public void The_window_title_shows_it()
    {
        // The \n after the version keeps 1.2 from matching a title of 1.2.3.
        WindowRun.Drive(output, "--frames 2000", "", _ => { },
            checkLog: log => Assert.Contains($"title: CapChain {WindowsBuildTests.Version()}\n", log.ReplaceLineEndings("\n")));
    }
}
