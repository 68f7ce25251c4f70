using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Scene;
using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The real mouse on the real window: the game opens on its title, and an instant click (press and release
/// with nothing between, as a touchpad tap sends) on the play button replaces the title by the game at
/// the saved level.
/// </summary>
public sealed class WindowClickTests(ITestOutputHelper output)
{
    private const int Seed = 3;
    private const int SavedLevel = 1;
    private const int Width = 540;
    private const int Height = 960;

    [SkippableFact]
    public void An_instant_click_on_play_opens_the_game_at_the_saved_level()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        var xdotool = WindowRun.FindOnPath("xdotool");
        var missing = xvfb is null ? "xvfb-run" : xdotool is null ? "xdotool" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install xvfb xauth xdotool libgl1-mesa-dri).");
        Skip.If(missing is not null, $"{missing} is not installed");

        var play = PlayButtonCentre();
        var work = Directory.CreateTempSubdirectory("capchain-click-");
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(work.FullName, "data"));
            File.WriteAllText(Path.Combine(data.FullName, "GameModel"),
                $$"""{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndex":{{SavedLevel}},"isSoundOn":true,"isMusicOn":true,"isVibroOn":true}""");
            var shot = Path.Combine(work.FullName, "shot.png");
            var script = Path.Combine(work.FullName, "click.sh");
            // The click waits for the window and its first frames; the run is ended once the board has had time to settle.
            File.WriteAllText(script, $"""
                set -e
                dotnet "{WindowRun.Game}" --screenshot "{shot}" --data-dir "{data.FullName}" --seed {Seed} --window {Width}x{Height} &
                game=$!
                window=$(xdotool search --sync --name '^CapChain$' | head -1)
                sleep 1
                xdotool mousemove --window "$window" {(int)play.X} {(int)play.Y} click 1
                sleep 3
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
                BoardOnScreen.AssertShown(image, Seed, SavedLevel, output);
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

    /// <summary>Where the play button is in the window, laid out by the same title headless.</summary>
    private static Vector2 PlayButtonCentre()
    {
        using var services = ApplicationGate.Enter();
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(Seed), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(Width, Height) };
        var menu = MenuScene.Build(world, content);
        world.Tick(1f / 120f);
        return world.Ui.Layout(menu.View.playButton.GameObject.GetComponent<CapChain.Engine.UI.RectTransform>()!).Center;
    }
}
