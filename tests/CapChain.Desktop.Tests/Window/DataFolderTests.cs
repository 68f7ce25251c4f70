using System.Diagnostics;
using CapChain.Engine.Services;
using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>The built game against its own data folder: a second copy on it, and outputs that would harm it or cannot be written.</summary>
public sealed class DataFolderTests(ITestOutputHelper output) : IDisposable
{
    // A save as the game never writes it (spaces, sound off): any write of the game would change its bytes.
    private const string Save = """{ "softCurrencyAmount":0, "hardCurrencyAmount":0, "currentlevelIndex":4, "isSoundOn":false, "isMusicOn":false, "isVibroOn":true }""";

    private readonly string work = Directory.CreateTempSubdirectory("capchain-folder-").FullName;

    private string Data => Path.Combine(work, "data");

    private string SavePath => Path.Combine(Data, "GameModel");

    public void Dispose() => Directory.Delete(work, recursive: true);

    [SkippableFact]
    public void A_second_copy_on_a_held_folder_says_so_in_the_window_and_the_log_and_writes_nothing()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(SavePath, Save);
        var shot = Path.Combine(work, "second.png");
        // This process stands for the first copy: it holds the folder as a running game does.
        using var first = DataFolderLock.TryTake(Data, out _);
        Assert.NotNull(first);

        var (code, log) = UnderXvfb($"--frames 120 --screenshot \"{shot}\" --data-dir \"{Data}\"");

        Assert.Equal(0, code);
        var line = Assert.Single(Lines(log), l => l.Contains("Another copy", StringComparison.Ordinal));
        Assert.Contains($"Another copy of the game is playing on {Data}: this one plays without saving.", line, StringComparison.Ordinal);
        Assert.Equal(Save, File.ReadAllText(SavePath));
        // The line is on screen too: a band of the message's dark colour across the bottom.
        var image = Raylib.LoadImage(shot);
        try
        {
            var band = Raylib.GetImageColor(image, image.Width / 2, image.Height - 6);
            // The band is (20, 20, 28) at 230 of 255: over anything at all the pixel stays under (44, 44, 51); the
            // title's own navy there is (39, 51, 92).
            Assert.True(band is { R: < 45, G: < 45, B: < 52 }, $"no message band at the bottom: {band.R},{band.G},{band.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void The_first_copy_saves_as_ever_and_a_designers_level_run_beside_it_is_not_blocked()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(SavePath, Save);

        var (code, log) = UnderXvfb($"--frames 30 --data-dir \"{Data}\"");
        Assert.Equal(0, code);
        Assert.DoesNotContain("Another copy", log, StringComparison.Ordinal);
        // Sound off at start is written back: the first copy owns the folder.
        Assert.NotEqual(Save, File.ReadAllText(SavePath));

        using var first = DataFolderLock.TryTake(Data, out _);
        var (levelCode, levelLog) = UnderXvfb($"--frames 30 --level 3 --data-dir \"{Data}\"");
        Assert.Equal(0, levelCode);
        Assert.DoesNotContain("Another copy", levelLog, StringComparison.Ordinal);
    }

    public static TheoryData<string> UnwritableRecordings() => new()
    {
        "{data}/GameModel",
        "{data}/link-to-save",
        "{data}",
        "{work}/a-file/session.rec",
        "/dev/full",
        "/proc/session.rec",
    };

    [Theory]
    [MemberData(nameof(UnwritableRecordings))]
    public void A_recording_that_could_replace_the_save_or_cannot_be_written_is_refused_at_start_in_one_line(string where)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(SavePath, Save);
        File.CreateSymbolicLink(Path.Combine(Data, "link-to-save"), SavePath);
        File.WriteAllText(Path.Combine(work, "a-file"), "in the way of a folder");
        var path = where.Replace("{data}", Data, StringComparison.Ordinal).Replace("{work}", work, StringComparison.Ordinal);

        // No display is needed to be refused: the check comes before the window.
        var (code, log) = Run($"--frames 5 --record \"{path}\" --data-dir \"{Data}\"");

        Assert.Equal(2, code);
        var line = Assert.Single(Lines(log));
        Assert.StartsWith("--record: ", line, StringComparison.Ordinal);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Equal(Save, File.ReadAllText(SavePath));
    }

    [SkippableFact]
    public void A_recording_whose_disk_fills_up_stops_with_one_line_and_the_game_plays_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess, "making a 16 KB disk takes root on Linux");
        var disk = Directory.CreateDirectory(Path.Combine(work, "small")).FullName;
        var (mounted, why) = WindowRun.Run("mount", $"-t tmpfs -o size=16k tmpfs \"{disk}\"", TimeSpan.FromSeconds(20));
        Skip.If(mounted != 0, $"no tmpfs could be mounted: {why}");
        try
        {
            var recording = Path.Combine(disk, "session.rec");
            // 16 KB hold some 500 frames; the run goes on well past them.
            var (code, log) = UnderXvfb($"--frames 1500 --uncapped --record \"{recording}\" --data-dir \"{Data}\"");

            Assert.Equal(0, code);
            var line = Assert.Single(Lines(log), l => l.Contains("recording", StringComparison.OrdinalIgnoreCase));
            Assert.StartsWith($"Stopped recording to {recording}: ", line.Split("] ", 2)[^1], StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", log, StringComparison.Ordinal);
        }
        finally
        {
            WindowRun.Run("umount", $"\"{disk}\"", TimeSpan.FromSeconds(20));
        }
    }

    private (int Code, string Log) UnderXvfb(string arguments)
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        if (xvfb is null) output.WriteLine("Skipped: xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri).");
        Skip.If(xvfb is null, "xvfb-run is not installed");
        var run = WindowRun.UnderXvfb(xvfb!, $"dotnet \"{WindowRun.Game}\" {arguments}", TimeSpan.FromMinutes(3));
        output.WriteLine(run.Log);
        return run;
    }

    private (int Code, string Log) Run(string arguments)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{WindowRun.Game}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment.Remove("DISPLAY");
        using var game = Process.Start(info)!;
        var log = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEnd();
        if (!game.WaitForExit(TimeSpan.FromMinutes(1))) game.Kill(entireProcessTree: true);
        var run = (game.HasExited ? game.ExitCode : -1, log.Result + errors);
        output.WriteLine(run.Item2);
        return run;
    }

    private static string[] Lines(string log) => log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
