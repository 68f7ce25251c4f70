using System.Diagnostics;

namespace CapChain.Desktop.Tests.Window;

/// <summary>Runs the built game (or a script around it) under a virtual X server.</summary>
internal static class WindowRun
{
    public const string XvfbScreen = "-screen 0 1280x1024x24";

    public static string Game => Path.Combine(AppContext.BaseDirectory, "CapChain.dll");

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
