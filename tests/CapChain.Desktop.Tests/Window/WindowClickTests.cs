using CapChain.Desktop.Host;
using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Engine.UI;
using CapChain.Game.Scene;
using CapChain.Game.UI;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The real mouse on the real window, with instant clicks (press and release with nothing between, as a
/// touchpad tap sends; xdotool's click holds for microseconds): the play button on the title, the current
/// level on the map, and the gear, a settings switch and Close in the game.
/// </summary>
public sealed class WindowClickTests(ITestOutputHelper output)
{
    internal const int Seed = 3;
    internal const int SavedLevel = 1;
    private const int Width = 540;
    private const int Height = 960;

    [SkippableFact]
    public void Instant_clicks_on_play_and_on_the_current_level_of_the_map_open_the_game_at_the_saved_level()
    {
        var play = PlayButtonCentre();
        var node = CurrentNodeCentre();
        WindowRun.Drive(output,
            $"--seed {Seed} --window {Width}x{Height}",
            $"""
            xdotool mousemove --window "$window" {(int)play.X} {(int)play.Y} click 1
            sleep 2
            xdotool mousemove --window "$window" {(int)node.X} {(int)node.Y} click 1
            sleep 4
            """,
            image => BoardOnScreen.AssertShown(image, Seed, SavedLevel, output),
            SaveAtLevel);
    }

    /// <summary>
    /// Where the input hook cannot be set the game says so once and reads input once a frame: clicks held over a
    /// frame still press play and the current level.
    /// </summary>
    [SkippableFact]
    public void Without_the_hook_it_says_so_once_and_held_clicks_still_press_the_buttons()
    {
        var play = PlayButtonCentre();
        var node = CurrentNodeCentre();
        WindowRun.Drive(output,
            $"--seed {Seed} --window {Width}x{Height}",
            $"""
            xdotool mousemove --window "$window" {(int)play.X} {(int)play.Y} mousedown 1
            sleep 0.1
            xdotool mouseup 1
            sleep 2
            xdotool mousemove --window "$window" {(int)node.X} {(int)node.Y} mousedown 1
            sleep 0.1
            xdotool mouseup 1
            sleep 4
            """,
            image => BoardOnScreen.AssertShown(image, Seed, SavedLevel, output),
            SaveAtLevel,
            environment: $"{GlfwCallbacks.NoHookVariable}=1",
            checkLog: log => Assert.Single(log.Split('\n'), l => l.Contains(GlfwCallbacks.FallbackNote, StringComparison.Ordinal)));
    }

    internal static void SaveAtLevel(string data) => File.WriteAllText(Path.Combine(data, "GameModel"), SaveText);

    private static readonly string SaveText =
        $$"""{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndex":{{SavedLevel}},"isSoundOn":true,"isMusicOn":true,"isVibroOn":true}""";

    /// <summary>
    /// From the title, as a player goes: play opens the map, its current level the game, the gear the settings, a click on the music
    /// switch's track at the end away from its knob turns the music off (saved at once), and Close takes the
    /// screen and its dim away.
    /// </summary>
    [SkippableFact]
    public void Instant_clicks_on_the_gear_a_switch_track_and_close_reach_each_button()
    {
        var play = PlayButtonCentre();
        var node = CurrentNodeCentre();
        var (gear, track, close) = SettingsPlaces();
        WindowRun.Drive(output,
            $"--seed {Seed} --window {Width}x{Height}",
            $"""
            xdotool mousemove --window "$window" {(int)play.X} {(int)play.Y} click 1
            sleep 2
            xdotool mousemove --window "$window" {(int)node.X} {(int)node.Y} click 1
            sleep 4
            xdotool mousemove --window "$window" {(int)gear.X} {(int)gear.Y} click 1
            sleep 1.5
            xdotool mousemove --window "$window" {(int)track.X} {(int)track.Y} click 1
            sleep 1
            xdotool mousemove --window "$window" {(int)close.X} {(int)close.Y} click 1
            sleep 1.5
            """,
            image =>
            {
                Assert.False(ScreenOnTop.PanelShown(image), "the settings are still open");
                ScreenOnTop.AssertDims(image, 0);
            },
            seedData: SaveAtLevel,
            checkData: data =>
            {
                var save = File.ReadAllText(Path.Combine(data, "GameModel"));
                Assert.Contains("\"isMusicOn\":false", save);
                Assert.Contains("\"isSoundOn\":true", save);
            });
    }

    /// <summary>
    /// Where the gear, the left end of the music switch's track (its knob stands on the right while the
    /// music is on) and Close are in the window, laid out by the same scene headless.
    /// </summary>
    internal static (Vector2 Gear, Vector2 Track, Vector2 Close) SettingsPlaces()
    {
        using var services = ApplicationGate.Enter();
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(Seed), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(Width, Height) };
        var scene = MainScene.Build(world, content);
        scene.StartAt(SavedLevel);
        world.Tick(1f / 120f);
        var gear = Centre(world, scene.LevelView.settingsButton!.GameObject);

        scene.LevelView.SeetingsButtonPressed();
        for (var i = 0; i < 120; i++) world.Tick(1f / 60f);
        var view = world.Roots.Select(r => r.GetComponent<SettingsView>()).Single(v => v is not null)!;
        var trackRect = world.Ui.Layout(view.toogleImages[0].GameObject.GetComponent<RectTransform>()!);
        var track = new Vector2(trackRect.X + trackRect.Width * 0.15f, trackRect.Center.Y);
        return (gear, track, Centre(world, view.closeButton.GameObject));
    }

    private static Vector2 Centre(World world, GameObject go) => world.Ui.Layout(go.GetComponent<RectTransform>()!).Center;

    /// <summary>Where the saved level's node is on the map as it opens, laid out by the same map headless.</summary>
    internal static Vector2 CurrentNodeCentre()
    {
        using var services = ApplicationGate.Enter();
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        var data = new MemoryDataDirectory();
        SaveAtLevel(data);
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(Seed), new ResourceTable(),
            data, new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(Width, Height) };
        var map = (LevelMapScene)SceneList.Build(SceneList.LevelMap, world, content);
        world.Tick(1f / 120f);
        return Centre(world, map.View.nodes[SavedLevel].button.GameObject);
    }

    private static void SaveAtLevel(MemoryDataDirectory data) => data.Seed(Path.Combine(data.Root, "GameModel"), SaveText);

    /// <summary>Where the play button is in the window, laid out by the same title headless.</summary>
    internal static Vector2 PlayButtonCentre()
    {
        using var services = ApplicationGate.Enter();
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(Seed), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(Width, Height) };
        var menu = MenuScene.Build(world, content);
        world.Tick(1f / 120f);
        return world.Ui.Layout(menu.View.playButton.GameObject.GetComponent<RectTransform>()!).Center;
    }
}
