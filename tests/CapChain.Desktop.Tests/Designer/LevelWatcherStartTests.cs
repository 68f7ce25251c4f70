using CapChain.Desktop.Designer;
using CapChain.Desktop.Host;
using CapChain.Engine;
using CapChain.Engine.Services;
using CapChain.Game.Scene;
using CapChain.Tests.Shared;

namespace CapChain.Desktop.Tests.Designer;

/// <summary>--watch on a folder with a file broken from the start: numbers stay the files', and mending it plays it.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelWatcherStartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("level-watch-start-").FullName;
    private readonly RecordingLog log = new();
    private SceneRunner? scenes;
    private LevelWatcher? watcher;

    private static string Shipped(string file) => Path.Combine(CapChain.Desktop.Cli.DesktopCommandLine.DefaultContentDirectory, "levels", file);

    public LevelWatcherStartTests()
    {
        foreach (var file in new[] { "01-first-chain.json", "02-two-targets.json", "03-five-kinds.json" })
            File.Copy(Shipped(file), Path.Combine(folder, file));
        // Negative moves make the file invalid while it stays readable JSON. The replacement
        // depends on the exact text in the shipped file; if that changes, nothing is broken and
        // the tests of the fault fail.
        File.WriteAllText(Path.Combine(folder, "02-two-targets.json"), File.ReadAllText(Shipped("02-two-targets.json")).Replace("\"moves\": 8", "\"moves\": -8", StringComparison.Ordinal));
        // The services are installed for the whole process, which is why the class belongs to a
        // collection: xUnit does not run the tests of one collection side by side. This has to
        // happen before Start builds a scene.
        Application.Install(new ServiceSet(log, new SeededRandom(3), new ResourceTable(), new MemoryDataDirectory(), new SilentHaptics(),
            new OfflinePublisherSdk(), new SilentAudioOutput()));
    }

    /// <summary>
    /// Both fields are still null if a test fails before Start has filled them. The watcher goes
    /// before its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        watcher?.Dispose();
        scenes?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The level is an index from 0, so 2 means the third file. The faults found while loading are
    /// handed to the watcher, which is how its message can be there from the start.
    /// </summary>
    private MainScene Start(int level)
    {
        var watched = LevelWatcher.Load(folder)!;
        scenes = new SceneRunner(new SceneContent { Levels = watched.Levels }, level, log);
        watcher = new LevelWatcher(folder, watched.Levels, log, watchFileSystem: false, atStart: watched.Faults);
        Frames(2);
        return (MainScene)scenes.Scene;
    }

    /// <summary>
    /// One round is a frame of 1/120 second. Apply comes first, so a reload takes effect before the
    /// world ticks.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            watcher!.Apply(scenes!.Scene);
            scenes.World.Tick(1f / 120f);
            scenes.EndFrame();
        }
    }

    [Fact]
    public void A_level_after_a_broken_file_keeps_its_number_and_the_fault_is_on_screen_from_the_start()
    {
        var game = Start(level: 2);

        Assert.Equal("03-five-kinds.json", game.LevelController.CurrentLevel.name);
        Assert.StartsWith("level 3 (03-five-kinds.json)", game.DescribeLevel(), StringComparison.Ordinal);
        Assert.StartsWith("Level file 02-two-targets.json has errors; level 2 shows a stand-in board until it is mended:\nmoves: must be at least 1", watcher!.Message);
    }

    [Fact]
    public void Mending_the_broken_file_in_play_starts_that_level_not_the_stand_in()
    {
        var game = Start(level: 1);
        Assert.Equal("02-two-targets.json", game.LevelController.CurrentLevel.name);

        File.Copy(Shipped("02-two-targets.json"), Path.Combine(folder, "02-two-targets.json"), overwrite: true);
        watcher!.FileChanged("02-two-targets.json");
        Frames(LevelWatcher.SettleFrames + 1);

        Assert.Equal("Reloaded 02-two-targets.json: the level starts over", watcher.Message);
        Assert.Equal(8, game.LevelController.CurrentLevel.moves);
        Assert.Equal(8, game.LevelController.levelPorgress.moves);
    }

    [Fact]
    public void A_reloaded_file_shows_what_levels_check_would_warn_about()
    {
        // Mends the second file before loading, so its fault cannot fill the message that is
        // checked at the end.
        File.Copy(Shipped("02-two-targets.json"), Path.Combine(folder, "02-two-targets.json"), overwrite: true);
        Start(level: 2);

        var third = Path.Combine(folder, "03-five-kinds.json");
        // One move is valid, so the level loads, but it can hardly be won. That leads to a warning
        // next to the reload note, on screen and in the log, and not to a refusal.
        File.WriteAllText(third, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(third), "\"moves\": \\d+", "\"moves\": 1"));
        watcher!.FileChanged("03-five-kinds.json");
        Frames(LevelWatcher.SettleFrames + 1);

        Assert.StartsWith("Reloaded 03-five-kinds.json: the level starts over\nwarning: moves, wave 1: very likely impossible", watcher.Message);
        Assert.Contains(log.Lines, l => l.StartsWith("Level file 03-five-kinds.json: warning: moves, wave 1: very likely impossible", StringComparison.Ordinal));
    }
}
