using CapChain.Desktop.Cli;
using CapChain.Desktop.Host;
using CapChain.Engine;
using CapChain.Engine.Services;
using CapChain.Game.Core;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Designer.Replay;

/// <summary>Plays a recording back without a window and tells whether it came to the same board and result.</summary>
public static class ReplaySession
{
    /// <summary>The recorded save, in memory: a replay never reads or writes the player's own save.</summary>
    public static MemoryDataDirectory DataOf(Recording recording)
    {
        var data = new MemoryDataDirectory();
        if (recording.Start.Save is { } save) data.Seed(SavingSystem<GameModel>.PathIn(data), save);
        return data;
    }

    /// <summary>
    /// The levels of <paramref name="folder"/> as --watch reads them (a broken file keeps its level's number),
    /// for a recording with reloads: only a game played under --watch has them, and they fall on its levels.
    /// Null for a recording without reloads, or a folder with no playable level.
    /// </summary>
    public static WatchedLevels? WatchedLevelsOf(Recording recording, string folder) =>
        recording.Reloads.Count == 0 ? null : LevelWatcher.Load(folder);

    /// <summary>
    /// Steps the game through every recorded frame on quiet services (no window, no sound) and prints the
    /// result and the board digest. Returns false when they differ from the recorded ones.
    /// </summary>
    /// <param name="levelsDirectory">The level files to play, as recorded under --watch DIR; null for the shipped ones.</param>
    public static bool RunHeadless(Recording recording, string contentDirectory, TextWriter output, TextWriter error, string? levelsDirectory = null)
    {
        var log = new RecordingLog();
        var results = new ResultSdk(new OfflinePublisherSdk());
        Application.Install(new ServiceSet(log, new SeededRandom(recording.Start.Seed), new ResourceTable(), DataOf(recording),
            new SilentHaptics(), results, new SilentAudioOutput()));
        var content = SceneContent.Load(contentDirectory, log);
        var folder = levelsDirectory ?? SceneContent.LevelsDirectory(contentDirectory);
        var watched = WatchedLevelsOf(recording, folder);
        if (watched is not null || levelsDirectory is not null)
            content = new SceneContent { Levels = watched?.Levels ?? LevelFolder.Load(folder).Levels, Elements = content.Elements, Sounds = content.Sounds };
        using var watcher = watched is null ? null : new LevelWatcher(folder, watched.Levels, log, watchFileSystem: false, atStart: watched.Faults);
        using var scenes = new SceneRunner(content, recording.Start.Level, log);
        var replayer = new InputReplayer(recording);
        while (!replayer.Done)
        {
            var world = scenes.World;
            var dt = replayer.Feed(world);
            watcher?.Apply(scenes.Scene);
            replayer.Reload(watcher, scenes.Scene);
            world.Tick(dt);
            scenes.EndFrame();
        }
        foreach (var line in log.Errors) error.WriteLine(line);
        return Report(recording, replayer.Frame, scenes.Scene, results, output, levelsDirectory);
    }

    /// <summary>Prints what the replay came to beside what the recording says; true when they agree (or the recording has no end).</summary>
    public static bool Report(Recording recording, int frames, IHostedScene scene, ResultSdk results, TextWriter output, string? levelsDirectory = null)
    {
        var start = recording.Start;
        var seconds = recording.Frames.Take(frames).Sum(f => (double)f.FrameTime);
        output.WriteLine($"Replayed {frames} frames ({seconds:0.0} s of game time), seed {start.Seed}, recorded by version {start.Game}.");
        if (start.Game != Recording.GameVersion)
            output.WriteLine($"This is version {Recording.GameVersion}: the replay may differ.");
        if (start.Levels != Recording.LevelsDigest(levelsDirectory ?? SceneContent.LevelsDirectory(DesktopCommandLine.DefaultContentDirectory)))
            output.WriteLine(levelsDirectory is null
                ? "The level files differ from the recording's: the replay may differ. A game recorded under --watch DIR replays with --levels-dir DIR."
                : $"The level files of {levelsDirectory} differ from the recording's: the replay may differ.");
        var result = SessionReport.Result(scene, results);
        var digest = SessionReport.Digest(scene);
        output.WriteLine($"Result: {result}");
        output.WriteLine($"Board digest: {digest}");
        if (recording.End is not { } end)
        {
            output.WriteLine("The recording has no end (the game stopped before it could write one): nothing to compare.");
            return true;
        }
        if (end.Digest == digest && end.Result == result)
        {
            output.WriteLine("Same board and result as the recording.");
            return true;
        }
        output.WriteLine($"Differs from the recording, which ended with: {end.Result}; board digest {end.Digest}");
        return false;
    }
}
