/*
 * Runs the game under xvfb-run with --watch on a temporary levels folder, while a bash script
 * changes that folder step by step; the exit code and the log then decide the result. The folder
 * is filled twice, as levels and copy, because the script deletes the first and restores it from
 * the second. The sleeps leave the game time to notice one change before the next.
 */
using CapChain.Desktop.Cli;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>--watch in the real window against a hostile folder: a FIFO saved into it, the folder deleted and made again.</summary>
public sealed class WatchWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("capchain-watch-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [SkippableFact]
    public void A_fifo_saved_into_the_folder_is_a_fault_shown_and_the_folder_coming_back_is_read_again()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        var missing = xvfb is null ? "xvfb-run" : WindowRun.FindOnPath("xdotool") is null ? "xdotool" : WindowRun.FindOnPath("mkfifo") is null ? "mkfifo" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed.");
        Skip.If(missing is not null, $"{missing} is not installed");
        var levels = Path.Combine(work, "levels");
        var copy = Path.Combine(work, "copy");
        Directory.CreateDirectory(levels);
        Directory.CreateDirectory(copy);
        // GetFiles promises no order, so the names are sorted before four are taken; the last
        // assertion needs one starting with 03- among them.
        foreach (var file in Directory.GetFiles(Path.Combine(DesktopCommandLine.DefaultContentDirectory, "levels"), "0*.json").Order().Take(4))
        {
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
        var script = Path.Combine(work, "watch.sh");
        // The FIFO is never opened for writing: a read of it would wait for ever, and the terminate signal with it.
        File.WriteAllText(script, $"""
            set -e
            dotnet "{WindowRun.Game}" --data-dir "{Path.Combine(work, "data")}" --watch "{levels}" --level 2 &
            game=$!
            xdotool search --sync --name '^CapChain [0-9]' > /dev/null
            sleep 1
            mkfifo "{levels}/05-pipe.json"
            sleep 2
            rm -rf "{levels}"
            sleep 1.5
            cp -r "{copy}" "{levels}"
            sleep 2
            kill -TERM $game
            wait $game
            """);

        // The inner limit of 60 seconds ends a hung run before the outer two minutes, and timeout
        // then reports 124 instead of 0.
        var (code, log) = WindowRun.UnderXvfb(xvfb!, $"timeout 60 bash \"{script}\"", TimeSpan.FromMinutes(2));
        output.WriteLine(log);

        // The script ends with wait, which returns the game's own status: zero means it handled
        // the terminate signal and exited normally, where death by the signal would give 143.
        Assert.True(code == 0, $"the run exited with {code}:\n{log}");
        Assert.Contains("Level file 05-pipe.json not reloaded: file not readable: ", log, StringComparison.Ordinal);
        Assert.Contains("is a FIFO", log, StringComparison.Ordinal);
        Assert.Contains($"The watched folder {levels} is gone", log, StringComparison.Ordinal);
        Assert.Contains($"The watched folder {levels} is back; its levels are read again", log, StringComparison.Ordinal);
        Assert.Contains("Reloaded 03-", log, StringComparison.Ordinal);
    }
}
