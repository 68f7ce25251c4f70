using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>The real keyboard on the real window: an instant Esc (down and up with nothing between) opens the settings.</summary>
public sealed class WindowKeyTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;

    [SkippableFact]
    public void An_instant_esc_opens_the_settings()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        var xdotool = WindowRun.FindOnPath("xdotool");
        var missing = xvfb is null ? "xvfb-run" : xdotool is null ? "xdotool" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install xvfb xauth xdotool libgl1-mesa-dri).");
        Skip.If(missing is not null, $"{missing} is not installed");

        var work = Directory.CreateTempSubdirectory("capchain-key-");
        try
        {
            var shot = Path.Combine(work.FullName, "shot.png");
            var script = Path.Combine(work.FullName, "key.sh");
            File.WriteAllText(script, $"""
                set -e
                dotnet "{WindowRun.Game}" --screenshot "{shot}" --data-dir "{Path.Combine(work.FullName, "data")}" --seed 3 --level 1 --window {Width}x{Height} &
                game=$!
                window=$(xdotool search --sync --name '^CapChain$' | head -1)
                sleep 1
                xdotool windowfocus --sync "$window" key --delay 0 Escape
                sleep 2
                kill -TERM $game
                wait $game
                """);
            var (code, log) = WindowRun.Run(xvfb!, $"-a -s \"{WindowRun.XvfbScreen}\" bash \"{script}\"", TimeSpan.FromMinutes(3));
            output.WriteLine(log);
            Assert.True(code == 0, $"the run exited with {code}:\n{log}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            var image = Raylib.LoadImage(shot);
            try
            {
                // The settings panel's cream fills the middle of the view; the board there has none of it.
                int cream = 0, all = 0;
                for (var y = Height / 4; y < Height * 3 / 4; y += 4)
                {
                    for (var x = Width / 8; x < Width * 7 / 8; x += 4)
                    {
                        if (Raylib.GetImageColor(image, x, y) is { R: > 230, G: > 220, B: > 200 }) cream++;
                        all++;
                    }
                }
                Assert.True(cream > all / 3, $"no settings panel: {cream} of {all} sampled pixels are the panel's cream");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
