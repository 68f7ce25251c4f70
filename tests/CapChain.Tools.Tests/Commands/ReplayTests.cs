using CapChain.Tools;
using System.Numerics;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer.Replay;
using CapChain.Desktop.Host;
using CapChain.Engine.Services;
using CapChain.Engine;
using CapChain.Game.Bot;
using CapChain.Game.Playfield;
using CapChain.Game.Scene;

namespace CapChain.Tools.Tests.Commands;

/// <summary>
/// A session recorded as the window records one (every input event queued before its tick, every step,
/// the view size), then replayed headless through the command line.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ReplayTests : IDisposable
{
    private const float Step = 1f / 120f;
    private readonly string folder = Directory.CreateTempSubdirectory("replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Plays <paramref name="moves"/> chains of the level through the pointer, recording each frame, and
    /// returns the file with the result and digest the session ended with.
    /// </summary>
    private (string File, string Result, string Digest) Record(int level, int seed, int moves, int tail = 240)
    {
        var path = Path.Combine(folder, "session.rec");
        var log = new RecordingLog();
        var results = new ResultSdk(new OfflinePublisherSdk());
        var data = new MemoryDataDirectory();
        var start = InputRecorder.StartOf(seed, data, level, Path.Combine(DesktopCommandLine.DefaultContentDirectory, "levels"));
        Application.Install(new ServiceSet(log, new SeededRandom(seed), new ResourceTable(), data, new SilentHaptics(), results,
            new SilentAudioOutput()));
        var content = SceneContent.Load(DesktopCommandLine.DefaultContentDirectory, log);
        using var scenes = new SceneRunner(content, level, log);
        using var recorder = new InputRecorder(File.Create(path), path, start, log);
        var view = new BoardView();
        var lister = new ChainLister();

        void Frame(Action<CapChain.Engine.Input.InputState>? hands = null)
        {
            var world = scenes.World;
            world.ScreenSize = new Vector2(540, 960);
            var before = world.Input.PendingCount;
            hands?.Invoke(world.Input);
            recorder.Frame(world, before, Step);
            world.Tick(Step);
            scenes.EndFrame();
        }

        var game = (MainScene)scenes.Scene;
        Frame();
        for (var move = 0; move < moves && game.GameController.isPlayingLevel;)
        {
            Frame();
            if (!game.GameController.isCanMakeTurn) continue;
            // Let caps that slid in come to rest over their cells.
            for (var i = 0; i < 60; i++) Frame();
            view.Read(game.Playfield);
            if (lister.List(view).Count == 0) continue;
            var cells = lister.CellsOf(lister.Chains[move % lister.Chains.Count]).ToArray();
            foreach (var (cell, i) in cells.Select((c, i) => (c, i)))
            {
                var p = game.Camera.WorldToScreenPoint(game.Playfield.ElementAt(cell.x, cell.y)!.Transform.Position, scenes.World.ScreenSize);
                var point = new Vector2(p.X, p.Y);
                Frame(input =>
                {
                    if (i == 0) input.Press(point);
                    else input.Move(point);
                });
            }
            Frame(input => input.Release());
            move++;
        }
        for (var i = 0; i < tail; i++) Frame();
        // The session really played: every chain was taken as a move (or the level ended on one).
        Assert.True(game.LevelController.levelPorgress.moves <= game.LevelController.CurrentLevel.moves - Math.Min(moves, game.LevelController.CurrentLevel.moves) || results.Results.Count > 0,
            SessionReport.Result(scenes.Scene, results));
        recorder.End(scenes.Scene, results);
        return (path, SessionReport.Result(scenes.Scene, results), SessionReport.Digest(scenes.Scene));
    }

    private static (int Exit, string Output) Replay(string file)
    {
        var output = new StringWriter();
        var exit = ToolsCommandLine.Run(["replay", file, "--headless"], output, new StringWriter());
        return (exit, output.ToString());
    }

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

    [Fact]
    public void A_replay_that_comes_out_differently_says_so_and_exits_1()
    {
        var (file, _, digest) = Record(1, 5, 4);
        // The first press lands a little to the side: another chain, another board.
        var lines = File.ReadAllLines(file);
        var press = Array.FindIndex(lines, l => l.Contains("\"e\":[[0,", StringComparison.Ordinal));
        lines[press] = System.Text.RegularExpressions.Regex.Replace(lines[press], @"\[\[0,([0-9.]+),", m => $"[[0,{float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 70},");
        File.WriteAllLines(file, lines);

        var (exit, output) = Replay(file);

        Assert.Equal(1, exit);
        Assert.Contains($"Differs from the recording, which ended with: ", output, StringComparison.Ordinal);
        Assert.Contains($"board digest {digest}", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "line 1: the file is empty")]
    [InlineData("{\"recording\":\"something else\"}", "line 1: not a recording")]
    [InlineData("{\"recording\":\"CapChain recording\",\"version\":9,\"game\":\"x\",\"seed\":1,\"save\":null,\"level\":null,\"levels\":\"\"}", "line 1: recording format 9")]
    [InlineData("{\"recording\":\"CapChain recording\",\"version\":1,\"game\":\"x\",\"seed\":1,\"save\":null,\"level\":null,\"levels\":\"\"}\n{\"f\":3,\"dt\":0.01}", "line 2: frame 3 where frame 0 was due")]
    [InlineData("not json", "not a readable recording")]
    public void A_file_that_is_no_recording_is_refused_naming_the_file_and_line(string text, string message)
    {
        var path = Path.Combine(folder, "bad.rec");
        File.WriteAllText(path, text);
        var error = new StringWriter();

        var exit = ToolsCommandLine.Run(["replay", path, "--headless"], new StringWriter(), error);

        Assert.Equal(1, exit);
        Assert.Contains(path, error.ToString(), StringComparison.Ordinal);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }
}
