using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The Windows build of the game, published from this source tree once a test run, played under Wine on a
/// virtual X server and driven with xdotool like <see cref="WindowRun"/>. Skipped where Wine, Xvfb or xdotool
/// is missing.
/// </summary>
internal static class WineRun
{
    /// <summary>
    /// The tests that run Wine share one build and one prefix, and so one Wine server: they run one after another,
    /// and the build goes when the last of them is done (<see cref="WineCollection"/>).
    /// </summary>
    public const string Collection = "Wine";

    private static readonly Lazy<(string? Game, string? Prefix, string Log)> Published = new(Publish);

    /// <summary>Removes the build and its Wine prefix (some 600 MB), once the tests that use them are done.</summary>
    public static void DeleteBuild()
    {
        if (!Published.IsValueCreated || Published.Value.Game is not { } game) return;
        var work = Path.GetDirectoryName(Path.GetDirectoryName(game)!)!;
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
            // A Wine process still closing holds a file; the system's temporary folder is swept anyway.
        }
    }

    /// <summary>The published Windows executable; fails the test with the build's log where it could not be made.</summary>
    public static string BuiltGame()
    {
        var (game, _, log) = Published.Value;
        Assert.True(game is not null, $"the Windows build could not be made:\n{log}");
        return game;
    }

    /// <summary>Runs the Windows game without a window (--version, --help), its output captured as a terminal's would be.</summary>
    public static (int Code, string Log) Console(ITestOutputHelper output, string arguments)
    {
        var wine = Wine();
        if (wine is null) output.WriteLine("Skipped: wine is not installed (apt-get install wine).");
        Skip.If(wine is null, "wine is not installed");
        var game = BuiltGame();
        var (_, prefix, _) = Published.Value;
        Skip.If(prefix is null, "xvfb-run is not installed, so no Wine prefix was made");
        return WindowRun.Run("bash", $"\"{Script(prefix!, $"\"{wine}\" \"{game}\" {arguments}")}\"", TimeSpan.FromMinutes(2));
    }

    /// <summary>Plays the Windows game under a virtual X server until it ends by itself (give it --frames).</summary>
    public static (int Code, string Log) Play(ITestOutputHelper output, string arguments)
    {
        var wine = Wine();
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        var missing = wine is null ? "wine" : xvfb is null ? "xvfb-run" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install wine xvfb xauth).");
        Skip.If(missing is not null, $"{missing} is not installed");
        var game = BuiltGame();
        return WindowRun.UnderXvfb(xvfb!, $"bash \"{Script(Prefix, $"\"{wine}\" \"{game}\" {arguments}")}\"", TimeSpan.FromMinutes(2));
    }

    /// <summary>
    /// A script that runs <paramref name="command"/> in the prefix, then ends every Wine process of the prefix ended: its server and services
    /// inherit the command's output and would hold it open (and the test waiting on it) long after the game is gone.
    /// </summary>
    private static string Script(string prefix, string command)
    {
        var path = Path.Combine(Path.GetDirectoryName(prefix)!, $"run-{Guid.NewGuid():N}.sh");
        File.WriteAllText(path, $"export WINEPREFIX=\"{prefix}\" WINEDEBUG=-all\n{command}\ncode=$?\n\"{WineServer()}\" -k\nexit $code\n");
        return path;
    }

    private static string WineServer() =>
        WindowRun.FindOnPath("wineserver") ?? new[] { "/usr/lib/wine/wineserver64", "/usr/lib/wine/wineserver" }.FirstOrDefault(File.Exists) ?? "wineserver";

    /// <summary>The Wine prefix the Windows game runs in: its C: drive is the folder drive_c in it.</summary>
    public static string Prefix => Published.Value.Prefix ?? throw new InvalidOperationException("no Wine prefix was made");

    /// <summary>
    /// Starts the Windows game with <paramref name="gameArguments"/>, waits for its window, runs the xdotool
    /// <paramref name="actions"/> (the window's id in <c>$window</c>), closes the window with Alt+F4 as a player
    /// does and hands its last frame to <paramref name="check"/>.
    /// </summary>
    public static void Drive(ITestOutputHelper output, string gameArguments, string actions, Action<Image> check,
        Action<string>? seedData = null, Action<string>? checkData = null, IDictionary<string, string>? environment = null)
    {
        var wine = Wine();
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        var missing = wine is null ? "wine" : xvfb is null ? "xvfb-run" : WindowRun.FindOnPath("xdotool") is null ? "xdotool" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install wine xvfb xauth xdotool).");
        Skip.If(missing is not null, $"{missing} is not installed");

        var (game, prefix, publishLog) = Published.Value;
        Assert.True(game is not null && prefix is not null, $"the Windows build could not be made:\n{publishLog}");

        var exports = string.Concat((environment ?? new Dictionary<string, string>()).Select(e => $"export {e.Key}={e.Value}\n"));
        WindowRun.RunScript(output, xvfb!, "capchain-wine-", (data, shot) => $"""
            set -e
            export WINEPREFIX="{prefix}" WINEDEBUG=-all
            {exports}
            "{wine}" "{game}" --screenshot "{WindowsPath(shot)}" --data-dir "{WindowsPath(data)}" {gameArguments} &
            game=$!
            window=$(timeout 90 xdotool search --sync --name '^CapChain [0-9]' | head -1)
            if [ -z "$window" ]; then echo "no window"; exit 1; fi
            # The window shows before the game's loop runs; on a busy machine Wine takes a while to get there.
            sleep 3
            {actions}
            # The keys go to the window with the focus: a run without a click may not have given it yet.
            for try in 1 2 3; do
              xdotool windowfocus --sync "$window" 2>/dev/null || true
              xdotool key alt+F4
              for i in $(seq 20); do kill -0 $game 2>/dev/null || break; sleep 0.5; done
              kill -0 $game 2>/dev/null || break
            done
            if kill -0 $game 2>/dev/null; then echo "Alt+F4 did not close the game"; kill -9 $game; fi
            code=0; wait $game || code=$?
            "{WineServer()}" -k || true
            exit $code
            """, check, seedData, checkData);
    }

    /// <summary>The same file as Wine's programs see it, through the drive that maps the whole file system.</summary>
    public static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    // Debian puts the 64-bit loader beside the wrapper, which asks for the 32-bit one too.
    private static string? Wine() =>
        WindowRun.FindOnPath("wine64") ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : WindowRun.FindOnPath("wine"));

    private static (string?, string?, string) Publish()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "CapChain.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree above the tests");
        var work = Directory.CreateTempSubdirectory("capchain-winbuild-").FullName;
        var game = Path.Combine(work, "game");
        // A build folder of its own, so the solution's own outputs stay as they are.
        var (code, log) = WindowRun.Run("dotnet",
            $"publish \"{Path.Combine(root, "src", "CapChain.Desktop")}\" -c Release -r win-x64 --self-contained -o \"{game}\" --artifacts-path \"{Path.Combine(work, "build")}\"",
            TimeSpan.FromMinutes(10));
        if (code != 0) return (null, null, log);
        // Without Wine the build can still be read; the runs are skipped then.
        if (Wine() is null || WindowRun.FindOnPath("xvfb-run") is null) return (Path.Combine(game, "CapChain.exe"), null, log);

        var prefix = Path.Combine(work, "prefix");
        var xvfb = WindowRun.FindOnPath("xvfb-run")!;
        var (bootCode, bootLog) = WindowRun.UnderXvfb(xvfb,
            $"bash \"{Script(prefix, $"WINEDLLOVERRIDES=mscoree,mshtml= \"{Wine()}\" wineboot -i")}\"", TimeSpan.FromMinutes(3));
        if (bootCode != 0) return (null, null, bootLog);
        return (Path.Combine(game, "CapChain.exe"), prefix, log);
    }
}

[CollectionDefinition(WineRun.Collection)]
public sealed class WineCollection : ICollectionFixture<WineCollection.Build>
{
    /// <summary>Made before the collection's first test, disposed after its last.</summary>
    public sealed class Build : IDisposable
    {
        public void Dispose() => WineRun.DeleteBuild();
    }
}
