/*
 * Checks that a recorded game replays to the same board and result, and that a damaged recording
 * is refused with the line at fault. Record plays a real game in the test process, writes
 * session.rec and returns the result and board digest it ended with; Replay runs the replay
 * command on a file, and the tests compare the two. Other tests edit a recording or write one by
 * hand from Header. Record installs services into static state of the game, so the class belongs
 * to a shared test collection.
 */
using CapChain.Tools;
using System.Numerics;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer;
using CapChain.Desktop.Designer.Replay;
using CapChain.Desktop.Host;
using CapChain.Engine.Services;
using CapChain.Engine;
using CapChain.Game.Bot;
using CapChain.Game.Playfield;
using CapChain.Game.Scene;
using CapChain.Tests.Shared;

namespace CapChain.Tools.Tests.Commands;

/// <summary>
/// A session recorded as the window records one (every input event queued before its tick, every step,
/// the view size), then replayed headless through the command line.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// One tick of 1/120 s, which a recording holds as 0.008333334.
    /// </summary>
    private const float Step = 1f / 120f;
    private readonly string folder = Directory.CreateTempSubdirectory("replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Plays <paramref name="moves"/> chains of the level through the pointer, recording each frame, and
    /// returns the file with the result and digest the session ended with. With <paramref name="saves"/>, the
    /// game watches <paramref name="levels"/> as --watch does, and each save is written before its move, the
    /// watcher's notice given by hand.
    /// </summary>
    private (string File, string Result, string Digest) Record(int level, int seed, int moves, int tail = 240, string? levels = null,
        params (int Move, string File, Func<string, string> Edit)[] saves)
    {
        var path = Path.Combine(folder, "session.rec");
        var log = new RecordingLog();
        var results = new ResultSdk(new OfflinePublisherSdk());
        var data = new MemoryDataDirectory();
        // The header is made from the same seed, data directory, level and level folder that the
        // game below is built with; a replay has nothing else to start from, so the two must stay
        // in step.
        var start = InputRecorder.StartOf(seed, data, level, levels ?? Path.Combine(DesktopCommandLine.DefaultContentDirectory, "levels"));
        Application.Install(new ServiceSet(log, new SeededRandom(seed), new ResourceTable(), data, new SilentHaptics(), results,
            new SilentAudioOutput()));
        var content = SceneContent.Load(DesktopCommandLine.DefaultContentDirectory, log);
        // A game played on a designer's folder, as --watch DIR plays it.
        var watched = saves.Length > 0 ? LevelWatcher.Load(levels!) : null;
        // Only the levels come from the given folder; elements and sounds remain the shipped ones.
        // When there are saves, the watcher's own load supplies the levels, so the game and the
        // watcher start from the same set.
        if (levels is not null)
            content = new SceneContent { Levels = watched?.Levels ?? LevelFolder.Load(levels).Levels, Elements = content.Elements, Sounds = content.Sounds };
        using var scenes = new SceneRunner(content, level, log);
        using var recorder = new InputRecorder(File.Create(path), path, start, log);
        // File system watching is off and FileChanged is called by hand instead, so a reload falls
        // on the same frame in each test run and does not wait for the operating system's notice.
        using var watcher = watched is null ? null : new LevelWatcher(levels!, watched.Levels, log, watchFileSystem: false, atStart: watched.Faults);
        // Each reload the watcher applies is passed to the recorder, which is how the file's text
        // gets into the recording.
        if (watcher is not null) watcher.Applied += recorder.Reload;
        var view = new BoardView();
        var lister = new ChainLister();

        // Plays one tick in a fixed order: input is queued, a pending reload is applied, the frame
        // is recorded, and only then does the world advance. A replay has to meet the same state
        // before each tick, so recording after Tick would put the events one step away from where
        // they took effect.
        void Frame(Action<CapChain.Engine.Input.InputState>? hands = null)
        {
            var world = scenes.World;
            world.ScreenSize = new Vector2(540, 960);
            // The count taken before the hands act lets the recorder tell the events they queue
            // from those already waiting.
            var before = world.Input.PendingCount;
            hands?.Invoke(world.Input);
            watcher?.Apply(scenes.Scene);
            recorder.Frame(world, before, Step);
            world.Tick(Step);
            scenes.EndFrame();
        }

        // The loop keeps this one scene for the whole session, and the cast requires that the
        // runner was started on a level.
        var game = (MainScene)scenes.Scene;
        var saved = 0;
        Frame();
        // move counts chains that were made, not passes of the loop: it goes up only after a
        // release. The passes that wait for the board go back to the top and play another frame.
        // The loop also ends early when the level is won or lost.
        for (var move = 0; move < moves && game.GameController.isPlayingLevel;)
        {
            // Saves come in the order of their moves, each once.
            for (; saved < saves.Length && saves[saved].Move == move; saved++)
            {
                var save = saves[saved];
                var file = Path.Combine(levels!, save.File);
                // Edit receives the text now on disk, so a second save builds on the first unless
                // it ignores its argument.
                File.WriteAllText(file, save.Edit(File.ReadAllText(file)));
                watcher!.FileChanged(save.File);
                // The reload lands in the middle of the game, and its level starts over.
                for (var i = 0; i < LevelWatcher.SettleFrames + 1; i++) Frame();
            }
            Frame();
            // The frame just played moves the game on, so waiting for the turn cannot spin without
            // progress.
            if (!game.GameController.isCanMakeTurn) continue;
            // Let caps that slid in come to rest over their cells.
            for (var i = 0; i < 60; i++) Frame();
            view.Read(game.Playfield);
            if (lister.List(view).Count == 0) continue;
            // Stepping through the list by the move number varies the chains without drawing on
            // random numbers: with five chains listed, move 3 takes index 3 and move 7 takes index
            // 2.
            var cells = lister.CellsOf(lister.Chains[move % lister.Chains.Count]).ToArray();
            foreach (var (cell, i) in cells.Select((c, i) => (c, i)))
            {
                // The pointer works in screen pixels, so the cap's position goes through the
                // camera, using the same screen size that Frame sets.
                var p = game.Camera.WorldToScreenPoint(game.Playfield.ElementAt(cell.x, cell.y)!.Transform.Position, scenes.World.ScreenSize);
                var point = new Vector2(p.X, p.Y);
                // Each cell gets a frame of its own, press first and moves after, so the game sees
                // the pointer pass over the caps one by one. The release that ends the chain
                // follows in one more frame.
                Frame(input =>
                {
                    if (i == 0) input.Press(point);
                    else input.Move(point);
                });
            }
            Frame(input => input.Release());
            move++;
        }
        // Lets the last move play out: the default of 240 frames is two seconds of game time.
        for (var i = 0; i < tail; i++) Frame();
        // The session really played: every chain was taken as a move (or the level ended on one), counted
        // from the last save, which may have started the level over.
        var counted = moves - saves.Select(s => s.Move).DefaultIfEmpty(0).Max();
        // Moves left may be at most the level's moves less the chains counted. With 5 chains, the
        // last save before move 2 and a level of 10, that is 10 - 3 = 7. Math.Min keeps the bound
        // from going below zero when more chains are asked for than the level has moves.
        Assert.True(game.LevelController.levelPorgress.moves <= game.LevelController.CurrentLevel.moves - Math.Min(counted, game.LevelController.CurrentLevel.moves) || results.Results.Count > 0,
            SessionReport.Result(scenes.Scene, results));
        // Writes the closing line with the result and digest. The recorder is disposed when the
        // method returns, so the tests find the file finished.
        recorder.End(scenes.Scene, results);
        return (path, SessionReport.Result(scenes.Scene, results), SessionReport.Digest(scenes.Scene));
    }

    private const string Header = "{\"recording\":\"CapChain recording\",\"version\":1,\"game\":\"x\",\"seed\":1,\"save\":null,\"level\":null,\"levels\":\"\"}";

    /// <summary>
    /// Replays without a window and returns the exit code with standard output; messages on
    /// standard error are dropped.
    /// </summary>
    private static (int Exit, string Output) Replay(string file, params string[] more)
    {
        var output = new StringWriter();
        var exit = ToolsCommandLine.Run(["replay", file, "--headless", .. more], output, new StringWriter());
        return (exit, output.ToString());
    }

    [SkippableFact]
    public void A_game_recorded_under_watch_carries_the_watched_levels_and_replays_with_levels_dir()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed");
        var levels = Path.Combine(folder, "watched");
        Directory.CreateDirectory(levels);
        foreach (var shipped in Directory.GetFiles(Path.Combine(DesktopCommandLine.DefaultContentDirectory, "levels")))
            File.Copy(shipped, Path.Combine(levels, Path.GetFileName(shipped)));
        var moves = Path.Combine(levels, "02-two-targets.json");
        // A count of 31 moves does not occur in the shipped file, so finding it in the replay's
        // output proves that the watched folder was read.
        File.WriteAllText(moves, File.ReadAllText(moves).Replace("\"moves\": 8", "\"moves\": 31", StringComparison.Ordinal));
        var file = Path.Combine(folder, "watched.rec");

        var (code, log) = WindowRun.UnderXvfb(xvfb!,
            $"dotnet \"{WindowRun.Game}\" --watch \"{levels}\" --level 2 --seed 4 --frames 90 --record \"{file}\" --data-dir \"{Path.Combine(folder, "data")}\"",
            TimeSpan.FromMinutes(2));
        Assert.True(code == 0, log);

        var (exit, output) = Replay(file, "--levels-dir", levels);
        Assert.Equal(0, exit);
        Assert.DoesNotContain("differ from the recording's", output, StringComparison.Ordinal);
        Assert.Contains("31 moves", Replay(file, "--levels-dir", levels).Output, StringComparison.Ordinal);
        // Without --levels-dir the shipped levels do not match those of the recording, and the
        // output has to tell the user which option is missing.
        Assert.Contains("A game recorded under --watch DIR replays with --levels-dir DIR.", Replay(file).Output, StringComparison.Ordinal);
    }

    private string CopyOfShippedLevels()
    {
        var levels = Path.Combine(folder, "levels");
        Directory.CreateDirectory(levels);
        foreach (var shipped in Directory.GetFiles(Path.Combine(DesktopCommandLine.DefaultContentDirectory, "levels")))
            File.Copy(shipped, Path.Combine(levels, Path.GetFileName(shipped)));
        return levels;
    }

    /// <summary>The same draws walk the kinds in another order: another board from the same seed, and two moves more.</summary>
    private static string OtherBoard(string text) => text.Replace(
            "\"weights\": { \"pepsiCap\": 1, \"fantaCap\": 1, \"spriteCap\": 1, \"colaCap\": 1 }",
            "\"weights\": { \"colaCap\": 1, \"spriteCap\": 1, \"fantaCap\": 1, \"pepsiCap\": 1 }", StringComparison.Ordinal)
        .Replace("\"moves\": 8", "\"moves\": 10", StringComparison.Ordinal);

    /// <summary>
    /// A level file saved in the middle of a game under --watch restarts the level on another board; the
    /// recording holds the file as the game read it, so the replay plays the same board once the file on
    /// disk has changed again, and a save with faults (the game keeps the old level) is replayed as one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_with_a_reload_in_the_middle_replays_to_the_same_digest_and_result(bool brokenFirst)
    {
        // Level index 1 is played, which is level 2 and hence the file that the saves change. Five
        // chains are made and the last save comes before move 2, so three of them fall on the
        // reloaded level.
        var levels = CopyOfShippedLevels();
        var played = Path.Combine(levels, "02-two-targets.json");
        var original = File.ReadAllText(played);
        var saves = new List<(int, string, Func<string, string>)>();
        // Putting the number in quotes makes it text, which is a fault in a level file. The game
        // keeps the level it has, and the failed reload must still be in the recording.
        if (brokenFirst) saves.Add((1, "02-two-targets.json", text => text.Replace("\"moves\": 8", "\"moves\": \"8\"", StringComparison.Ordinal)));
        // The edit starts from the original text and not from the file, which holds the broken
        // version when brokenFirst is set.
        saves.Add((2, "02-two-targets.json", _ => OtherBoard(original)));
        var (file, result, digest) = Record(1, 5, 5, levels: levels, saves: [.. saves]);
        // The folder as it is now, not as it was at the start.
        File.WriteAllText(played, original);

        var (exit, output) = Replay(file, "--levels-dir", levels);

        // Three moves on the reloaded level of ten.
        Assert.Contains("02-two-targets.json) in play: wave 1 of 1, 7 moves left", result, StringComparison.Ordinal);
        Assert.Equal(0, exit);
        // The line break is part of the match, so a longer result or digest that merely starts the
        // same does not pass.
        Assert.Contains($"Result: {result}\n", output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains($"Board digest: {digest}\n", output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("Same board and result as the recording.", output, StringComparison.Ordinal);
        var reloads = Recording.Read(file).Reloads;
        Assert.Equal(saves.Count, reloads.Count);
        // The recording keeps the whole text of the saved file and not just its name; that lets
        // the replay rebuild the board although the file on disk has been put back.
        Assert.Equal(OtherBoard(original), reloads[^1].Reload.Text);
        Assert.All(reloads, r => Assert.Equal("02-two-targets.json", r.Reload.Name));
    }

    /// <summary>A recording made before reloads were kept: frames and an end, nothing else.</summary>
    [Fact]
    public void A_recording_of_the_format_before_reloads_still_replays()
    {
        var path = Path.Combine(folder, "old.rec");
        // With no level in the header the replay stays on the title screen, whose digest is
        // expected to be the first 16 hex digits, or 8 bytes, of the SHA-256 of the word title.
        var title = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("title"u8))[..16];
        // The header gets the digest of the shipped levels, as a recording made on them would
        // have. The frames hold one input event, a press at 270,480, the middle of a 540 by 960
        // view; only the first frame gives the view size.
        File.WriteAllText(path, Header.Replace("\"levels\":\"\"", $"\"levels\":\"{Recording.LevelsDigest(Path.Combine(DesktopCommandLine.DefaultContentDirectory, "levels"))}\"", StringComparison.Ordinal) +
            "\n{\"f\":0,\"dt\":0.008333334,\"w\":540,\"h\":960}\n{\"f\":1,\"dt\":0.008333334,\"e\":[[0,270,480,1,0]]}\n{\"f\":2,\"dt\":0.008333334}\n" +
            $"{{\"end\":3,\"digest\":\"{title}\",\"result\":\"on the title screen\"}}\n");

        var (exit, output) = Replay(path);

        Assert.Empty(Recording.Read(path).Reloads);
        Assert.Equal(0, exit);
        Assert.Contains("Replayed 3 frames", output, StringComparison.Ordinal);
        Assert.Contains("Same board and result as the recording.", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_recorded_on_a_designers_folder_replays_with_that_folder_and_says_so_without_it()
    {
        var levels = Path.Combine(folder, "levels");
        Directory.CreateDirectory(levels);
        foreach (var shipped in Directory.GetFiles(Path.Combine(DesktopCommandLine.DefaultContentDirectory, "levels")))
            File.Copy(shipped, Path.Combine(levels, Path.GetFileName(shipped)));
        // The same draws walk the kinds in another order: another board from the same seed.
        var second = Path.Combine(levels, "02-two-targets.json");
        File.WriteAllText(second, File.ReadAllText(second).Replace(
            "\"weights\": { \"pepsiCap\": 1, \"fantaCap\": 1, \"spriteCap\": 1, \"colaCap\": 1 }",
            "\"weights\": { \"colaCap\": 1, \"spriteCap\": 1, \"fantaCap\": 1, \"pepsiCap\": 1 }", StringComparison.Ordinal));
        var (file, _, digest) = Record(1, 5, 3, levels: levels);

        // The same file is replayed against both folders: the shipped level 2 deals another board
        // from that seed, so only the designer's folder can bring the recorded digest back.
        var shippedReplay = Replay(file);
        var folderReplay = Replay(file, "--levels-dir", levels);

        Assert.Equal(1, shippedReplay.Exit);
        Assert.Contains("A game recorded under --watch DIR replays with --levels-dir DIR.", shippedReplay.Output, StringComparison.Ordinal);
        Assert.Equal(0, folderReplay.Exit);
        Assert.Contains($"Board digest: {digest}", folderReplay.Output, StringComparison.Ordinal);
        Assert.Contains("Same board and result as the recording.", folderReplay.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("differ from the recording's", folderReplay.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second case asks for 20 chains, more than a level need allow. Record stops when the
    /// level ends, so finished games are covered as well as games still in play.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 6)]
    [InlineData(4, 9, 20)]
    public void A_recorded_game_replays_headless_to_the_same_digest_and_result(int level, int seed, int moves)
    {
        var (file, result, digest) = Record(level, seed, moves);

        var (exit, output) = Replay(file);

        Assert.Equal(0, exit);
        Assert.Contains($"Result: {result}\n", output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains($"Board digest: {digest}\n", output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("Same board and result as the recording.", output, StringComparison.Ordinal);
        // The argument counts levels from 0 and the result text from 1.
        Assert.Contains($"level {level + 1} ", result, StringComparison.Ordinal);
    }

    /// <summary>The window draws between the frames and plays sound; none of it may change what the game does.</summary>
    [SkippableFact]
    public void A_recorded_game_replays_in_the_window_to_the_same_digest_and_result()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed");
        // One move and the start of its fall: software drawing under the virtual display is slow.
        var (file, result, digest) = Record(1, 3, 1, tail: 20);

        var (code, log) = WindowRun.UnderXvfb(xvfb!,
            $"dotnet \"{WindowRun.Tools}\" replay \"{file}\"",
            TimeSpan.FromMinutes(3));

        Assert.True(code == 0, log);
        Assert.Contains($"Result: {result}", log, StringComparison.Ordinal);
        Assert.Contains($"Board digest: {digest}", log, StringComparison.Ordinal);
        Assert.Contains("Same board and result as the recording.", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_game_with_a_reload_in_the_middle_replays_in_the_window_to_the_same_digest_and_result()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed");
        var levels = CopyOfShippedLevels();
        var played = Path.Combine(levels, "02-two-targets.json");
        var original = File.ReadAllText(played);
        // Two chains with a save before the second: one chain falls on the reloaded level of ten
        // moves, which leaves the nine expected below.
        var (file, result, digest) = Record(1, 5, 2, tail: 20, levels: levels, saves: (1, "02-two-targets.json", OtherBoard));
        // The file is put back before the replay, so the changed board can come only from the text
        // inside the recording.
        File.WriteAllText(played, original);

        var (code, log) = WindowRun.UnderXvfb(xvfb!,
            $"dotnet \"{WindowRun.Tools}\" replay \"{file}\" --levels-dir \"{levels}\"",
            TimeSpan.FromMinutes(3));

        Assert.True(code == 0, log);
        Assert.Contains("9 moves left", result, StringComparison.Ordinal);
        Assert.Contains($"Result: {result}", log, StringComparison.Ordinal);
        Assert.Contains($"Board digest: {digest}", log, StringComparison.Ordinal);
        Assert.Contains("Same board and result as the recording.", log, StringComparison.Ordinal);
    }

    /// <summary>A window of 1e30 pixels once crashed the window library; the sizes are held to --window's bounds.</summary>
    [SkippableTheory]
    [InlineData("1e30")]
    [InlineData("3.4e38")]
    [InlineData("100000")]
    public void A_recorded_window_size_beyond_the_bounds_of_window_is_refused_in_one_line_in_the_window(string side)
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed");
        var path = Path.Combine(folder, "huge.rec");
        // The size goes in as a bare JSON number. 3.4e38 is just below the largest float, so it is
        // read as a finite value and has to be caught by the bounds, not by the parser.
        File.WriteAllText(path, Header + "\n{\"f\":0,\"dt\":0.008,\"w\":" + side + ",\"h\":960}\n{\"f\":1,\"dt\":0.008}\n");

        var (code, log) = WindowRun.UnderXvfb(xvfb!, $"dotnet \"{WindowRun.Tools}\" replay \"{path}\"", TimeSpan.FromMinutes(2));

        Assert.Equal(1, code);
        // The whole log must be a single line, so a stack trace or chatter from the window library
        // fails the test too.
        var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith($"{path}: line 2: view size ", line, StringComparison.Ordinal);
        Assert.Contains("as for --window", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("fifo", "is a FIFO")]
    [InlineData("/dev/zero", "is a device")]
    [InlineData("folder", "is a folder")]
    public async Task A_recording_that_is_no_regular_file_is_refused_at_once(string what, string why)
    {
        // FIFOs and /dev/zero are matters of Linux, so elsewhere the test returns without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(folder, "special.rec");
        // The three kinds share one path. The device is reached through a symbolic link, so the
        // check has to look at what the link leads to, while the message still names the path that
        // was given.
        if (what == "fifo") Fifos.MakeFifo(path);
        else if (what == "folder") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, what);
        var error = new StringWriter();

        // A replay that waits on the FIFO or reads /dev/zero fails here instead of hanging the tests.
        var exit = await Task.Run(() => ToolsCommandLine.Run(["replay", path, "--headless"], new StringWriter(), error))
            .WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(1, exit);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith($"{path} {why}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_replays_in_memory_close_to_its_size()
    {
        // Ten minutes of frames without input, the commonest kind of line.
        var path = Path.Combine(folder, "long.rec");
        using (var file = new StreamWriter(path))
        {
            file.WriteLine(Header);
            // 72,000 frames of 1/120 s make 600 seconds. Only frame 0 carries a view size, so the
            // other lines are as short as a frame gets, about 29 bytes, and that is roughly the
            // memory allowed for each frame.
            for (var f = 0; f < 72_000; f++) file.WriteLine($"{{\"f\":{f},\"dt\":0.008333334{(f == 0 ? ",\"w\":540,\"h\":960" : "")}}}");
        }
        var size = new FileInfo(path).Length;

        // Both measurements force a full collection first, so garbage from reading the file does
        // not count, only what the recording still holds.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var recording = Recording.Read(path);
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;

        Assert.Equal(72_000, recording.Frames.Count);
        // The text is read a line at a time and let go; what stays is a list of small frames.
        Assert.True(held < size, $"{held} bytes held for a file of {size}");
        // Keeps the recording reachable past the second measurement; if it could be collected
        // earlier, the test might measure nothing.
        GC.KeepAlive(recording);
    }

    [Fact]
    public void A_replay_that_comes_out_differently_says_so_and_exits_1()
    {
        var (file, _, digest) = Record(1, 5, 4);
        // The first press lands a little to the side: another chain, another board.
        var lines = File.ReadAllLines(file);
        var press = Array.FindIndex(lines, l => l.Contains("\"e\":[[0,", StringComparison.Ordinal));
        // Only the x of the first press is changed, by 70 pixels. The event's kind, y, touches and
        // key stay, so the file remains a valid recording and the replay runs to its end with
        // another outcome.
        lines[press] = System.Text.RegularExpressions.Regex.Replace(lines[press], @"\[\[0,([0-9.]+),", m => $"[[0,{float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 70},");
        File.WriteAllLines(file, lines);

        var (exit, output) = Replay(file);

        Assert.Equal(1, exit);
        Assert.Contains($"Differs from the recording, which ended with: ", output, StringComparison.Ordinal);
        // The message quotes the digest from the recording, so a user can set it beside the one
        // the replay arrived at.
        Assert.Contains($"board digest {digest}", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row spoils one thing and expects the first faulty line to be named. Positions count
    /// from 1: in "not json" the reader takes n for the start of null and stops at the second
    /// character, and the cut-off frame of 15 characters is reported at 16, just past its end.
    /// </summary>
    [Theory]
    [InlineData("", "line 1: the file is empty")]
    [InlineData("{\"recording\":\"something else\"}", "line 1: not a recording")]
    [InlineData("{\"recording\":\"CapChain recording\",\"version\":9,\"game\":\"x\",\"seed\":1,\"save\":null,\"level\":null,\"levels\":\"\"}", "line 1: recording format 9")]
    [InlineData("{\"recording\":\"CapChain recording\",\"version\":1,\"game\":\"x\",\"seed\":1,\"save\":null,\"level\":null,\"levels\":\"\"}\n{\"f\":3,\"dt\":0.01}", "line 2: frame 3 where frame 0 was due")]
    [InlineData("not json", "line 1, position 2: not readable JSON")]
    // Every value is held to the bounds of its twin on the command line.
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01,\"w\":1e30,\"h\":960}", "line 2: view size 1E+30x960: each side must be from 90 to 16384, as for --window")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01,\"w\":540,\"h\":3.4e38}", "line 2: view size 540x3.4E+38")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01,\"w\":100000,\"h\":960}", "line 2: view size 100000x960")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01,\"w\":0,\"h\":960}", "line 2: view size 0x960")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":1e30}", "line 2: frame time 1E+30: a step is from 0 to 0.1 s")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":-0.01}", "line 2: frame time -0.01")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01,\"e\":[[0,1e30,5,1,0]]}", "line 2: pointer position 1E+30,5 is far outside any window")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01,\"e\":[[9,1,5,1,0]]}", "line 2: unknown input event kind 9")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01,\"e\":[[0,1,5,-3,0]]}", "line 2: -3 touches")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01,\"e\":[[0,1,5,1,250]]}", "line 2: unknown key 250")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01,\"e\":[[0,1]]}", "line 2: an input event is a list of five numbers")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":\"fast\"}", "line 2: not a readable recording")]
    [InlineData(Header + "\n{\"f\":0,\"dt\":0.01}\n{\"f\":1,\"dt\":0.0", "line 3, position 16: not readable JSON")]
    [InlineData(Header + "\n[1,2]", "line 2: a frame must be a JSON object")]
    [InlineData(Header + "\n{\"reload\":\"../save.json\",\"f\":0,\"text\":\"\"}", "line 2: reload of \"../save.json\": a reload names a level file of the folder")]
    [InlineData(Header + "\n{\"reload\":\"notes.txt\",\"f\":0,\"text\":\"\"}", "line 2: reload of \"notes.txt\"")]
    [InlineData(Header + "\n{\"reload\":\"01-a.json\",\"f\":4,\"text\":\"\"}", "line 2: a reload at frame 4 where frame 0 was due")]
    [InlineData(Header + "\n{\"reload\":\"01-a.json\",\"f\":0}", "line 2: the reload of 01-a.json must hold either the file's text or the fault met reading it")]
    [InlineData(Header + "\n{\"reload\":\"01-a.json\",\"f\":0,\"text\":\"\",\"fault\":\"x\"}", "line 2: the reload of 01-a.json must hold either")]
    [InlineData(Header + "\n{\"reload\":7,\"f\":0,\"text\":\"\"}", "line 2: not a readable recording")]
    [InlineData(Header + "\n{\"end\":-1,\"digest\":\"\",\"result\":\"\"}", "line 2: the end names -1 frames")]
    [InlineData("{\"recording\":\"CapChain recording\",\"version\":1,\"game\":\"x\",\"seed\":1,\"save\":null,\"level\":-4,\"levels\":\"\"}", "line 1: level -4: a level index is 0 or more (0 is the first level, which --level calls 1)")]
    [InlineData("{\"recording\":\"CapChain recording\",\"version\":1,\"game\":\"x\",\"seed\":1e30,\"save\":null,\"level\":null,\"levels\":\"\"}", "line 1: not a readable recording")]
    public void A_file_that_is_no_recording_is_refused_naming_the_file_and_line(string text, string message)
    {
        var path = Path.Combine(folder, "bad.rec");
        File.WriteAllText(path, text);
        var error = new StringWriter();

        var exit = ToolsCommandLine.Run(["replay", path, "--headless"], new StringWriter(), error);

        // An unreadable recording exits with 1, unlike a bad argument, which exits with 2: the
        // command line was right and the file was not.
        Assert.Equal(1, exit);
        Assert.Contains(path, error.ToString(), StringComparison.Ordinal);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }
}
