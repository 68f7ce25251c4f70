using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>Runs the built game (or a script around it) under a virtual X server.</summary>
internal static class WindowRun
{
    public const string XvfbScreen = "-screen 0 1280x1024x24";

    public static string Game => Path.Combine(AppContext.BaseDirectory, "CapChain.dll");

    /// <summary>The designer's executable, built beside the game where a test project references it.</summary>
    public static string Tools => Path.Combine(AppContext.BaseDirectory, "CapChain.Tools.dll");

    /// <summary>
    /// Starts the game with <paramref name="gameArguments"/>, waits for its window and a second of frames,
    /// runs the xdotool <paramref name="actions"/> (the window's id is in <c>$window</c>), ends the game with
    /// a terminate signal and hands its last frame to <paramref name="check"/>. Skipped where Xvfb or xdotool
    /// is missing. <paramref name="seedData"/> may put a save file into the data directory first, and
    /// <paramref name="checkData"/> read that directory after the run.
    /// </summary>
    public static void Drive(ITestOutputHelper output, string gameArguments, string actions, Action<Image> check,
        Action<string>? seedData = null, Action<string>? checkData = null, string environment = "", Action<string>? checkLog = null)
    {
        var xvfb = FindOnPath("xvfb-run");
        var missing = xvfb is null ? "xvfb-run" : FindOnPath("xdotool") is null ? "xdotool" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install xvfb xauth xdotool libgl1-mesa-dri).");
        Skip.If(missing is not null, $"{missing} is not installed");

        RunScript(output, xvfb!, "capchain-drive-", (data, shot) => $"""
            set -e
            {environment} dotnet "{Game}" --screenshot "{shot}" --data-dir "{data}" {gameArguments} &
            game=$!
            window=$(xdotool search --sync --name '^CapChain [0-9]' | head -1)
            echo "title: $(xdotool getwindowname $window)"
            sleep 1
            {actions}
            kill -TERM $game
            wait $game
            """, check, seedData, checkData, checkLog);
    }

    /// <summary>
    /// Runs the bash script that <paramref name="script"/> writes for a data folder and a screenshot path under
    /// Xvfb in a folder of its own, then checks its exit, its log, its last frame and its data folder.
    /// </summary>
    public static void RunScript(ITestOutputHelper output, string xvfb, string workPrefix, Func<string, string, string> script,
        Action<Image> check, Action<string>? seedData, Action<string>? checkData, Action<string>? checkLog = null)
    {
        var work = Directory.CreateTempSubdirectory(workPrefix);
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(work.FullName, "data")).FullName;
            seedData?.Invoke(data);
            var shot = Path.Combine(work.FullName, "shot.png");
            var file = Path.Combine(work.FullName, "drive.sh");
            File.WriteAllText(file, script(data, shot));
            var (code, log) = UnderXvfb(xvfb, $"bash \"{file}\"", TimeSpan.FromMinutes(3));
            output.WriteLine(log);
            Assert.True(code == 0, $"the run exited with {code}:\n{log}");
            Assert.True(File.Exists(shot), $"no screenshot was written:\n{log}");
            checkLog?.Invoke(log);

            var image = Raylib.LoadImage(shot);
            try
            {
                check(image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            checkData?.Invoke(data);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs <paramref name="command"/> under a virtual X server of <see cref="XvfbScreen"/>. The server's
    /// authority file is ours: xvfb-run then has no folder of its own to remove after the run, a removal
    /// that now and then fails and puts its own exit code 5 in place of the command's.
    /// </summary>
    public static (int Code, string Log) UnderXvfb(string xvfb, string command, TimeSpan timeout)
    {
        var auth = Directory.CreateTempSubdirectory("capchain-xauth-");
        try
        {
            return Run(xvfb, $"-a -f \"{Path.Combine(auth.FullName, "Xauthority")}\" -s \"{XvfbScreen}\" {command}", timeout);
        }
        finally
        {
            auth.Delete(recursive: true);
        }
    }

    public static (int Code, string Log) Run(string file, string arguments, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, name))
        .FirstOrDefault(File.Exists);
}
