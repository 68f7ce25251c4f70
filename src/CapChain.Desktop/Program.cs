using CapChain.Desktop.Host;

namespace CapChain.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? Path.Combine(xdg, "CapChain")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "CapChain");
        int? frames = null;
        string? shot = null;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--screenshot") shot = args[i + 1];
            if (args[i] == "--data-dir") data = args[i + 1];
        }
        return DesktopHost.Run(new HostSettings { ContentDirectory = content, DataDirectory = data, Frames = frames, Screenshot = shot, Stats = args.Contains("--stats"), Uncapped = args.Contains("--uncapped") }, Console.Out, Console.Error);
    }
}
