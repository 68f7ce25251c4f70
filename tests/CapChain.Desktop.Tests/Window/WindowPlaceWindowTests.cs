using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The window on a 1280 x 1024 screen: fitted to it the first time, where it was closed the next, at --window's
/// size when that is given, and F11 a borderless window over the whole screen and back, in the screen's own mode.
/// </summary>
public sealed partial class WindowPlaceWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_first_start_fits_the_screen_the_next_comes_back_where_it_was_closed_and_window_decides_when_given()
    {
        var data = Directory.CreateTempSubdirectory("capchain-place-");
        try
        {
            var folder = data.FullName;
            var log = Run($$"""
                start --data-dir "{{folder}}"; geometry first; stop
                echo '{"x":100,"y":40,"width":360,"height":640}' > "{{folder}}/Window"
                start --data-dir "{{folder}}"; geometry kept; stop
                start --data-dir "{{folder}}" --window 300x600; geometry given; stop
                echo "file: $(cat "{{folder}}/Window")"
                """);

            // 85 % of the screen's height at 9:16, in its middle.
            Assert.Contains("first 395,77 489x870", log);
            Assert.Contains("kept 100,40 360x640", log);
            Assert.Matches(@"given -?\d+,-?\d+ 300x600", log);
            // --window's run leaves the kept place alone, and the save is a file apart.
            Assert.Contains("""file: {"x":100,"y":40,"width":360,"height":640}""", log);
            Assert.True(!File.Exists(Path.Combine(folder, "GameModel")) || !File.ReadAllText(Path.Combine(folder, "GameModel")).Contains("width", StringComparison.Ordinal));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void F11_and_alt_enter_cover_the_screen_without_a_border_and_bring_the_window_back()
    {
        var data = Directory.CreateTempSubdirectory("capchain-full-");
        try
        {
            var log = Run($"""
                start --data-dir "{data.FullName}" --window 360x640; geometry window
                xdotool windowfocus --sync "$window" key F11; sleep 1; geometry full
                xdotool windowfocus --sync "$window" key F11; sleep 1; geometry back
                xdotool windowfocus --sync "$window" key alt+Return; sleep 1; geometry alt
                stop
                """);

            var window = Geometry(log, "window");
            Assert.Equal("0,0 1280x1024", Geometry(log, "full"));
            Assert.Equal(window, Geometry(log, "back"));
            Assert.Equal("0,0 1280x1024", Geometry(log, "alt"));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static string Geometry(string log, string name) =>
        Regex.Match(log, $@"{name} (-?\d+,-?\d+ \d+x\d+)") is { Success: true } m ? m.Groups[1].Value : $"(no {name} in the log)";

    /// <summary>Runs <paramref name="steps"/> under a virtual X server, with start, geometry NAME and stop as commands.</summary>
    private string Run(string steps)
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        var missing = xvfb is null ? "xvfb-run" : WindowRun.FindOnPath("xdotool") is null ? "xdotool" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install xvfb xauth xdotool libgl1-mesa-dri).");
        Skip.If(missing is not null, $"{missing} is not installed");
        var script = Path.Combine(Path.GetTempPath(), $"capchain-place-{Guid.NewGuid():N}.sh");
        File.WriteAllText(script, $$"""
            set -e
            start() { dotnet "{{WindowRun.Game}}" "$@" & game=$!; window=$(xdotool search --sync --onlyvisible --name '^CapChain [0-9]' | head -1); sleep 1.5; }
            geometry() { eval "$(xdotool getwindowgeometry --shell "$window")"; echo "$1 $X,$Y ${WIDTH}x$HEIGHT"; }
            stop() { kill -TERM $game; wait $game; }
            {{steps}}
            """);
        try
        {
            var (code, log) = WindowRun.UnderXvfb(xvfb!, $"bash \"{script}\"", TimeSpan.FromMinutes(3));
            output.WriteLine(log);
            Assert.True(code == 0, log);
            return log;
        }
        finally
        {
            File.Delete(script);
        }
    }
}
