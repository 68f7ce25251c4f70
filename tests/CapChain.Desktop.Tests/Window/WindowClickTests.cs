using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Scene;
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
        var play = PlayButtonCentre();
        WindowRun.Drive(output,
            $"--seed {Seed} --window {Width}x{Height}",
            $"""
            xdotool mousemove --window "$window" {(int)play.X} {(int)play.Y} click 1
            sleep 4
            """,
            image => BoardOnScreen.AssertShown(image, Seed, SavedLevel, output),
            data => File.WriteAllText(Path.Combine(data, "GameModel"),
                $$"""{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndex":{{SavedLevel}},"isSoundOn":true,"isMusicOn":true,"isVibroOn":true}"""));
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
