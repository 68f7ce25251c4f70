/*
 * Checks that edited level files reach a running game. The constructor fills a temporary folder
 * with three shipped levels, starts the second one and hands the same list to the scene and the
 * watcher. Each test changes files, reports the change by hand through FileChanged or CheckFolder,
 * and runs frames, since the watcher acts inside Apply. The results are read from the list, the
 * level in play, the watcher's message and the log.
 */
using CapChain.Desktop.Designer;
using CapChain.Desktop.Host;
using CapChain.Engine;
using CapChain.Engine.Services;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Tests.Shared;

namespace CapChain.Desktop.Tests.Designer;

/// <summary>--watch: saved level files reload into the game in play; the file system's notice is given by hand.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelWatcherTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("level-watch-").FullName;
    private readonly RecordingLog log = new();
    private readonly List<LevelModel> levels;
    private readonly SceneRunner scenes;
    private readonly LevelWatcher watcher;

    public LevelWatcherTests()
    {
        foreach (var file in new[] { "01-first-chain.json", "02-two-targets.json", "03-five-kinds.json" })
            File.Copy(Path.Combine(CapChain.Desktop.Cli.DesktopCommandLine.DefaultContentDirectory, "levels", file), Path.Combine(folder, file));
        // Has to come before the scene is built. The services hold for the whole process, so the
        // class shares a collection with other tests that use them and does not run beside those.
        Application.Install(new ServiceSet(log, new SeededRandom(3), new ResourceTable(), new MemoryDataDirectory(), new SilentHaptics(),
            new OfflinePublisherSdk(), new SilentAudioOutput()));
        // A list of its own, because the watcher changes it in place: a reload swaps an entry and
        // a new file inserts one. The tests keep this reference and see the changes through it.
        levels = LevelFolder.Load(folder).Levels.ToList();
        scenes = new SceneRunner(new SceneContent { Levels = levels }, level: 1, log);
        // With the file system's events off, nothing is noticed until a test says so, and the
        // frame counts below are exact.
        watcher = new LevelWatcher(folder, levels, log, watchFileSystem: false);
        Frames(2);
    }

    /// <summary>
    /// The watcher and the scene are closed before the folder they were built on is removed.
    /// </summary>
    public void Dispose()
    {
        watcher.Dispose();
        scenes.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private MainScene Game => (MainScene)scenes.Scene;

    /// <summary>
    /// Settling and messages are counted in calls of Apply, not in seconds, so the number of rounds
    /// decides what has happened. Apply runs before the tick, as a reload must be in place when the
    /// frame is played.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            watcher.Apply(scenes.Scene);
            scenes.World.Tick(1f / 120f);
            scenes.EndFrame();
        }
    }

    /// <summary>
    /// The text is written before the notice is given, so the file is complete by the time the
    /// watcher reads it.
    /// </summary>
    private void Save(string file, Func<string, string> edit)
    {
        var path = Path.Combine(folder, file);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
        watcher.FileChanged(file);
    }

    /// <summary>
    /// Changes each number of moves in the text, whatever it was, so the tests do not depend on the
    /// shipped value.
    /// </summary>
    private static string Moves(string text, int moves) =>
        System.Text.RegularExpressions.Regex.Replace(text, "\"moves\": \\d+", $"\"moves\": {moves}");

    [Fact]
    public void Saving_the_level_in_play_reloads_it_and_starts_it_over_once_the_writes_settle()
    {
        var before = Game.LevelController.CurrentLevel;

        Save("02-two-targets.json", text => Moves(text, 3));
        // The second save must start the wait again. If SettleFrames were 10, 9 frames would pass,
        // then the save, then 9 more: 18 in all without a reload, and the next frame brings it.
        // The result is 4 moves, never the 3 of the first save.
        Frames(LevelWatcher.SettleFrames - 1);
        Save("02-two-targets.json", text => Moves(text, 4));
        Frames(LevelWatcher.SettleFrames - 1);
        Assert.Same(before, Game.LevelController.CurrentLevel);
        Frames(1);

        Assert.NotSame(before, Game.LevelController.CurrentLevel);
        Assert.Equal(4, Game.LevelController.CurrentLevel.moves);
        Assert.Equal(4, Game.LevelController.levelPorgress.moves);
        // The list must hold the new level too, or a later return to this level would bring back
        // the old one.
        Assert.Equal(4, levels[1].moves);
        Assert.Equal("Reloaded 02-two-targets.json: the level starts over", watcher.Message);
        // A note about a successful reload goes away by itself after this many frames, unlike a
        // fault, which stays.
        Frames(LevelWatcher.NoteFrames);
        Assert.Null(watcher.Message);
    }

    [Fact]
    public void A_file_with_errors_keeps_the_old_level_and_shows_the_loaders_message_until_it_is_mended()
    {
        var before = Game.LevelController.CurrentLevel;
        var moves = Game.LevelController.levelPorgress.moves;

        // Puts two faults into one save: an extra cell makes row 1 hold 7 cells against 6 in row
        // 2, and the moves become negative. The message must name both, so a designer can mend
        // them in one go. The first replacement relies on the line break and indent of the shipped
        // file.
        Save("02-two-targets.json", text => text.Replace("\"layout\": [\n    \"", "\"layout\": [\n    \"x", StringComparison.Ordinal).Replace("\"moves\": ", "\"moves\": -", StringComparison.Ordinal));
        Frames(LevelWatcher.SettleFrames);

        Assert.Same(before, Game.LevelController.CurrentLevel);
        // The entry in the list is kept as well, so a bad save damages neither the game in play
        // nor the level for later.
        Assert.Same(before, levels[1]);
        Assert.Equal(moves, Game.LevelController.levelPorgress.moves);
        Assert.StartsWith("Level file 02-two-targets.json not reloaded:\nmoves: must be at least 1", watcher.Message);
        Assert.Contains("layout row 2: holds 6 cells, row 1 holds 7", watcher.Message, StringComparison.Ordinal);
        // The log has the fault on the same line as the file name, where the message on screen
        // starts a new line.
        Assert.Contains(log.Errors, line => line.StartsWith("Level file 02-two-targets.json not reloaded: moves: must be at least 1", StringComparison.Ordinal));
        // Long enough for an ordinary note to disappear; a fault must still be there.
        Frames(LevelWatcher.NoteFrames);
        Assert.NotNull(watcher.Message);

        File.Copy(Path.Combine(CapChain.Desktop.Cli.DesktopCommandLine.DefaultContentDirectory, "levels", "02-two-targets.json"), Path.Combine(folder, "02-two-targets.json"), overwrite: true);
        watcher.FileChanged("02-two-targets.json");
        Frames(LevelWatcher.SettleFrames);
        Assert.Equal("Reloaded 02-two-targets.json: the level starts over", watcher.Message);
    }

    [Fact]
    public void Saving_another_level_replaces_it_for_later_and_leaves_the_game_in_play_alone()
    {
        var current = Game.LevelController.CurrentLevel;
        var moves = Game.LevelController.levelPorgress.moves;

        Save("03-five-kinds.json", text => Moves(text, 5));
        // The new name sorts between the second and third files, so the last level moves from
        // index 2 to 3. The level in play sits at index 1, before the insertion, and must not
        // notice.
        File.Copy(Path.Combine(folder, "01-first-chain.json"), Path.Combine(folder, "02b-new.json"));
        watcher.FileChanged("02b-new.json");
        Frames(LevelWatcher.SettleFrames);

        Assert.Same(current, Game.LevelController.CurrentLevel);
        Assert.Equal(moves, Game.LevelController.levelPorgress.moves);
        Assert.Equal(["01-first-chain.json", "02-two-targets.json", "02b-new.json", "03-five-kinds.json"], levels.Select(l => l.name));
        // The game's own list must match too, so the next level it moves on to is the changed one.
        Assert.Equal(levels, Game.LevelController.levels);
        Assert.Equal(5, levels[3].moves);
        // Two files settled in the same frame, and the note names the later one. It does not say
        // that the level starts over, because neither file is the one in play.
        Assert.Equal("Reloaded 02b-new.json", watcher.Message);
    }

    [Fact]
    public void A_folder_deleted_and_made_again_is_watched_again_and_its_files_read_anew()
    {
        // The texts are kept in memory, since the folder is about to go and has to be rebuilt from
        // them.
        var saved = Directory.GetFiles(folder).ToDictionary(p => Path.GetFileName(p), File.ReadAllText);
        Directory.Delete(folder, recursive: true);
        // Looks at the folder at once. A single frame is then enough for the message, as a lost
        // folder needs no settling time.
        watcher.CheckFolder();
        Frames(1);
        Assert.Equal($"The watched folder {folder} is gone; the levels stay as they were until it is back.", watcher.Message);
        Assert.Contains(log.Lines, l => l.StartsWith($"The watched folder {folder} is gone", StringComparison.Ordinal));

        // A checkout puts it back, with the level in play changed.
        Directory.CreateDirectory(folder);
        // No FileChanged follows: the files must be read again because the folder came back, which
        // is what the 6 moves prove.
        foreach (var (name, text) in saved) File.WriteAllText(Path.Combine(folder, name), name == "02-two-targets.json" ? Moves(text, 6) : text);
        watcher.CheckFolder();
        Frames(LevelWatcher.SettleFrames);

        Assert.Equal(6, Game.LevelController.CurrentLevel.moves);
        Assert.Equal(6, levels[1].moves);
        Assert.Contains(log.Lines, l => l.StartsWith($"The watched folder {folder} is back; its levels are read again", StringComparison.Ordinal));

        // Deleted and made again between two looks: another folder all the same.
        Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in saved) File.WriteAllText(Path.Combine(folder, name), name == "02-two-targets.json" ? Moves(text, 7) : text);
        // The path exists at this look and at the one before it, so checking for existence would
        // show no change. The watcher has to tell that it is a different folder, and the 7 moves
        // show that it read the files again.
        watcher.CheckFolder();
        Frames(LevelWatcher.SettleFrames);
        Assert.Equal(7, Game.LevelController.CurrentLevel.moves);
    }

    [Fact]
    public void A_fifo_a_device_or_a_huge_file_among_the_levels_is_a_fault_shown_not_a_wait()
    {
        // Named pipes made this way and /dev/zero need Linux; on other systems the test ends here
        // and passes.
        if (!OperatingSystem.IsLinux()) return;
        var before = Game.LevelController.CurrentLevel;
        Fifos.MakeFifo(Path.Combine(folder, "04-fifo.json"));
        File.CreateSymbolicLink(Path.Combine(folder, "05-zero.json"), "/dev/zero");
        // One byte over the limit, since a space takes one byte in UTF-8.
        File.WriteAllText(Path.Combine(folder, "06-huge.json"), new string(' ', LevelFile.MaxFileBytes + 1));
        foreach (var name in new[] { "04-fifo.json", "05-zero.json", "06-huge.json" }) watcher.FileChanged(name);

        // Opening a pipe that nobody writes to can block, and /dev/zero never ends, so a plain
        // read would hang the game loop. Reaching the next line is part of the test.
        Frames(LevelWatcher.SettleFrames);

        Assert.Same(before, Game.LevelController.CurrentLevel);
        // The three faults must stand in the message together; a later one may not push out those
        // before it.
        Assert.Contains("Level file 04-fifo.json not reloaded:\nfile not readable: ", watcher.Message, StringComparison.Ordinal);
        Assert.Contains("is a FIFO", watcher.Message, StringComparison.Ordinal);
        Assert.Contains("is a device", watcher.Message, StringComparison.Ordinal);
        Assert.Contains("larger than the 1 MB", watcher.Message, StringComparison.Ordinal);
    }
}
