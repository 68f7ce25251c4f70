/*
 * Runs the built game under a virtual X server, driven by a bash script the test writes, and
 * compares the game's own clock with wall time. The script gives the window a second, moves the
 * focus to the root window, waits, then sends SIGTERM and prints how long the exit took. The test
 * then sums the frame times from the game's recording and reads the exit time out of the log.
 */
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// While the window has no focus the game pauses: nothing ticks, so its clock stops, and it goes on where it
/// was when the focus comes back. A terminate signal ends a paused game at once.
/// </summary>
public sealed class FocusPauseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seconds, used both as the script's wait and as the limit on recorded game time. A game that
    /// ticked on would record about 1 + 4 = 5 s and go over it.
    /// </summary>
    private const double Unfocused = 4.0;

    [SkippableFact]
    public void The_clock_stops_without_focus_and_a_terminate_signal_still_ends_the_game_at_once()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        var missing = xvfb is null ? "xvfb-run" : WindowRun.FindOnPath("xdotool") is null ? "xdotool" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install xvfb xauth xdotool libgl1-mesa-dri).");
        Skip.If(missing is not null, $"{missing} is not installed");

        var work = Directory.CreateTempSubdirectory("capchain-focus-");
        try
        {
            var record = Path.Combine(work.FullName, "session.jsonl");
            var script = Path.Combine(work.FullName, "focus.sh");
            // Invariant culture keeps a decimal comma out of the sleep argument. Under set -e a
            // failing exit code from wait ends the script with that code, before the echo.
            File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"""
                set -e
                dotnet "{WindowRun.Game}" --data-dir "{Path.Combine(work.FullName, "data")}" --record "{record}" --window 540x960 &
                game=$!
                window=$(xdotool search --sync --name '^CapChain [0-9]' | head -1)
                sleep 1
                # Focus to the screen's root window: the game's window loses it.
                xdotool windowfocus --sync $(xdotool search --maxdepth 0 --name '' | head -1)
                sleep {Unfocused}
                start=$(date +%s%N)
                kill -TERM $game
                wait $game
                echo "ended after $(( ($(date +%s%N) - start) / 1000000 )) ms"
                """));

            var (code, log) = WindowRun.UnderXvfb(xvfb!, $"bash \"{script}\"", TimeSpan.FromMinutes(2));
            output.WriteLine(log);
            Assert.True(code == 0, log);

            // Only lines with a dt property count; their sum is the time the game ticked through.
            var played = File.ReadLines(record).Select(line => JsonDocument.Parse(line).RootElement)
                .Where(e => e.TryGetProperty("dt", out _)).Sum(e => e.GetProperty("dt").GetDouble());
            output.WriteLine($"game time {played:F2} s over at least {Unfocused + 1:F1} s of wall time");
            Assert.True(played < Unfocused, $"the game played {played:F2} s, so it went on while it had no focus for {Unfocused} s");
            // The exit code of 0 checked above means the echo was reached, so the split has a
            // second part.
            var ended = int.Parse(log.Split("ended after ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
            Assert.True(ended < 2000, $"the paused game took {ended} ms to end after the signal");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
