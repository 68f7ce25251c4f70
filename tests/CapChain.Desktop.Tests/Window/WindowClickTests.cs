using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Scene;
using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The real mouse on the real window: an instant click (press and release with nothing between, as a
/// touchpad tap sends) on the HUD's gear opens the settings screen.
/// </summary>
public sealed class WindowClickTests(ITestOutputHelper output)
{
    private const int Level = 1;
    private const int Width = 540;
    private const int Height = 960;

    [SkippableFact]
    public void An_instant_click_on_the_gear_opens_the_settings()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        var xdotool = WindowRun.FindOnPath("xdotool");
        var missing = xvfb is null ? "xvfb-run" : xdotool is null ? "xdotool" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install xvfb xauth xdotool libgl1-mesa-dri).");
        Skip.If(missing is not null, $"{missing} is not installed");

        var gear = GearCentre();
        var work = Directory.CreateTempSubdirectory("capchain-click-");
        try
        {
            var shot = Path.Combine(work.FullName, "shot.png");
            var script = Path.Combine(work.FullName, "click.sh");
            // The click waits for the window and a few frames; the run is ended once the screen has had time to open.
            File.WriteAllText(script, $"""
                set -e
                dotnet "{WindowRun.Game}" --screenshot "{shot}" --data-dir "{Path.Combine(work.FullName, "data")}" --seed 3 --level {Level} --window {Width}x{Height} &
                game=$!
                window=$(xdotool search --sync --name '^CapChain$' | head -1)
                sleep 1
                xdotool mousemove --window "$window" {(int)gear.X} {(int)gear.Y} click 1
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
                // The middle of the settings panel: the panel's cream, not the dimmed board.
                // The settings panel's cream fills the middle of the view; the board there has none of it.
                int cream = 0, all = 0;
                for (var y = Height / 4; y < Height * 3 / 4; y += 4)
                {
                    for (var x = Width / 8; x < Width * 7 / 8; x += 4)
                    {
                        var seen = Raylib.GetImageColor(image, x, y);
                        if (seen is { R: > 230, G: > 220, B: > 200 }) cream++;
                        all++;
                    }
                }
                output.WriteLine($"cream pixels: {cream} of {all}");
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

    /// <summary>Where the gear is in the window, laid out by the same scene headless.</summary>
    private static Vector2 GearCentre()
    {
        using var services = ApplicationGate.Enter();
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(3), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(Width, Height) };
        var scene = MainScene.Build(world, content);
        world.Tick(1f / 120f);
        var rect = scene.LevelView.settingsButton!.GameObject.GetComponent<CapChain.Engine.UI.RectTransform>()!;
        return world.Ui.Layout(rect).Center;
    }
}
