/*
 * Starts the built game as a separate process with one thing denied it, then judges it by its exit
 * code and the lines it prints. RunWithDisplay launches it directly with chosen display variables,
 * for runs that should end before a window opens. UnderXvfb gives it a virtual X server and a
 * fresh data folder, and skips the test where xvfb-run is missing. The tests expect 1 when the
 * game cannot start, 2 when an argument is refused and 0 when it plays on.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>The built game on a machine that lets it down: no display, no sound card, nowhere to write, a save it may not read.</summary>
public sealed class HostileMachineTests(ITestOutputHelper output)
{
    /// <summary>
    /// Null leaves DISPLAY out of the child's environment altogether, while :97 names a display
    /// that must have no server behind it on the test machine. The two cases share the opening of
    /// the line and differ in the reason given.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "the display ':97' is not there")]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_1(string? display, string reason)
    {
        var (code, log) = RunWithDisplay(display);
        output.WriteLine(log);

        Assert.Equal(1, code);
        var line = Assert.Single(Lines(log));
        Assert.StartsWith("Could not open a window: no display could be opened", line);
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// WAYLAND_DISPLAY is set and DISPLAY is not, which is how a Wayland session without XWayland
    /// looks to the game. The value only has to be present for this; no compositor is started.
    /// </summary>
    [Fact]
    public void Under_wayland_without_xwayland_the_game_says_so()
    {
        var (code, log) = RunWithDisplay(null, new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "wayland-0" });
        output.WriteLine(log);

        Assert.Equal(1, code);
        var line = Assert.Single(Lines(log));
        Assert.Contains("Wayland session has no XWayland", line);
    }

    /// <summary>An install without its window library, or with a damaged one: one line naming it and what the game needs.</summary>
    [SkippableTheory]
    [InlineData(null, "libraylib.so is missing beside the game")]
    [InlineData("not a library", "libraylib.so is damaged or needs a library this system lacks")]
    public void A_window_library_that_cannot_be_loaded_is_one_line_naming_it_and_the_floor(string? library, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the copy of the build below is the Linux one");
        var install = Directory.CreateTempSubdirectory("capchain-nolib-");
        try
        {
            // GetFiles takes the top level only, so the runtimes folder with the native library
            // stays behind; that alone makes the missing-library case. The content folder has to
            // be copied separately for the same reason.
            foreach (var file in Directory.GetFiles(AppContext.BaseDirectory)) File.Copy(file, Path.Combine(install.FullName, Path.GetFileName(file)));
            CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(install.FullName, "content"));
            if (library is not null)
            {
                // For the damaged case a text file stands at the path where the native library
                // belongs, so a file is found but cannot be loaded.
                var native = Directory.CreateDirectory(Path.Combine(install.FullName, "runtimes", "linux-x64", "native"));
                File.WriteAllText(Path.Combine(native.FullName, "libraylib.so"), library);
            }

            // DISPLAY is set here so that an unset display cannot be the reason the game stops;
            // the expected line must be about the library.
            var (code, log) = RunWithDisplay(":0", gamePath: Path.Combine(install.FullName, "CapChain.dll"));
            output.WriteLine(log);

            Assert.Equal(1, code);
            var line = Assert.Single(Lines(log));
            Assert.StartsWith("Could not start: the window library could not be loaded", line);
            Assert.Contains(reason, line);
            Assert.Contains("x86-64 Linux with glibc 2.35 or newer, and X11 or XWayland", line);
        }
        finally
        {
            install.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Copies a folder with everything under it by swapping the root in each path. Folders come
    /// first because File.Copy does not create them, and the root is created explicitly for a tree
    /// that has no subfolders.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(directory.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    [SkippableFact]
    public void Without_a_sound_card_the_player_sees_one_line_about_it()
    {
        var (code, log) = UnderXvfb("--frames 10");

        Assert.Equal(0, code);
        // This machine may have a sound card; then there is nothing to say about sound at all.
        Assert.DoesNotContain(Lines(log), l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        // At most one, not exactly one: a machine with a sound card prints none.
        Assert.True(Lines(log).Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, log);
    }

    /// <summary>
    /// Two ways a path can fail: its parent is a plain file, so no folder can be made there, or it
    /// lies in /proc, which takes no new files. The relative case is placed in the test's own
    /// temporary folder, the rooted one is used as it stands.
    /// </summary>
    [SkippableTheory]
    [InlineData("a-file/shot.png")]
    [InlineData("/proc/shot.png")]
    public void A_screenshot_that_cannot_be_written_is_refused_before_the_run_in_one_line(string where)
    {
        var work = Directory.CreateTempSubdirectory("capchain-shot-");
        try
        {
            File.WriteAllText(Path.Combine(work.FullName, "a-file"), "in the way of a folder");
            var path = Path.IsPathRooted(where) ? where : Path.Combine(work.FullName, where);

            var (code, log) = UnderXvfb($"--frames 5 --screenshot \"{path}\"");

            // Found before the window opens, like any other bad value, rather than after the run.
            Assert.Equal(2, code);
            var line = Assert.Single(Lines(log));
            Assert.StartsWith($"--screenshot: cannot write {path}", line, StringComparison.Ordinal);
            Assert.DoesNotContain("FILEIO", log);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("--frames 10")]
    [InlineData("--frames 10 --level 4")]
    [UnsupportedOSPlatform("windows")]
    public void A_save_that_cannot_be_read_is_reported_and_the_game_plays_on(string arguments)
    {
        // Root reads any file; the game runs without that power so the save's permissions hold for it too.
        var asUser = "";
        if (Environment.IsPrivilegedProcess)
        {
            var setpriv = WindowRun.FindOnPath("setpriv");
            if (setpriv is null) output.WriteLine("Skipped: running as root and setpriv is not installed (apt-get install util-linux).");
            Skip.If(setpriv is null, "running as root and setpriv is not installed");
            // Takes away the two capabilities that let root ignore file permissions. The game
            // still runs as root, but the save's mode now binds it. For an ordinary user the
            // prefix stays empty.
            asUser = "setpriv --bounding-set -dac_override,-dac_read_search ";
        }
        // Set inside the callback, because the data folder's name is known only once UnderXvfb has
        // created it; the assertion below needs the full path.
        string? save = null;

        var (code, log) = UnderXvfb(arguments, asUser, data =>
        {
            save = Path.Combine(data, "GameModel");
            File.WriteAllText(save, "{\"currentlevelIndex\":4}");
            // No permission bits at all, so even the file's owner is refused. The mode is set
            // after the write, which would otherwise fail too.
            File.SetUnixFileMode(save, UnixFileMode.None);
        });

        Assert.Equal(0, code);
        Assert.Contains(Lines(log), l => l.Contains($"Could not read {save}", StringComparison.Ordinal) && l.EndsWith("playing with the defaults, and this run will not save over it", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", log);
    }

    /// <summary>
    /// Runs the game on a new data folder, which seedData may fill before the start. The asUser
    /// prefix goes straight in front of dotnet, so it must end in a space. The folder is gone when
    /// this returns, so callers can check only the exit code and the log.
    /// </summary>
    private (int Code, string Log) UnderXvfb(string arguments, string asUser = "", Action<string>? seedData = null)
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        if (xvfb is null) output.WriteLine("Skipped: xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri).");
        Skip.If(xvfb is null, "xvfb-run is not installed");
        var data = Directory.CreateTempSubdirectory("capchain-hostile-");
        try
        {
            seedData?.Invoke(data.FullName);
            var run = WindowRun.UnderXvfb(xvfb!, $"{asUser}dotnet \"{WindowRun.Game}\" --data-dir \"{data.FullName}\" {arguments}", TimeSpan.FromMinutes(2));
            output.WriteLine(run.Log);
            return run;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs the game without a virtual server and returns its exit code with standard output
    /// followed by standard error, so the order of lines across the two streams is lost.
    /// </summary>
    private static (int Code, string Log) RunWithDisplay(string? display, Dictionary<string, string>? environment = null, string? gamePath = null)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{gamePath ?? WindowRun.Game}\" --frames 5 --data-dir \"{Path.GetTempPath()}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Both variables are inherited from the test's own session, so they are removed first and
        // only the case's values are put back. Otherwise a developer's desktop would give the game
        // a real display.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment ?? []) info.Environment[name] = value;
        if (display is not null) info.Environment["DISPLAY"] = display;
        using var game = Process.Start(info)!;
        // One stream is read in the background while the other is read here; reading them in turn
        // could block both processes once the unread pipe filled up.
        var log = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEnd();
        if (!game.WaitForExit(TimeSpan.FromMinutes(1))) game.Kill(entireProcessTree: true);
        // The -1 marks a game not seen to have exited, and matches no code the tests expect.
        return (game.HasExited ? game.ExitCode : -1, log.Result + errors);
    }

    /// <summary>
    /// Blank lines are dropped and ends trimmed, so Assert.Single counts only lines with text and
    /// EndsWith is not upset by a carriage return.
    /// </summary>
    private static string[] Lines(string log) => log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
