using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Host;
using CapChain.Desktop.Rendering;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Bot;
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Scene;
using Raylib_cs;

namespace CapChain.Desktop.Bench;

/// <summary>
/// Frame times of the whole game (input, tick, drawing, presenting) in a real window, uncapped, phase by
/// phase of a scripted sequence played through the pointer: idle, a drag, a move with its fall and refill,
/// a bomb, a wave change. A blank window and a blank window through a render target are measured first in
/// the same run, so the figures compare on any machine. The scene steps a fixed 1/120 s a frame, so every
/// run plays the same frames; the sequence is played once to warm up and once measured.
/// </summary>
internal static class FrameBench
{
    private const float Step = 1f / 120f;
    private const int FramesPerCap = 6;
    private const int MaxPhaseFrames = 2400;

    public sealed record Settings(int Level, int Seed, int PhaseFrames, int Width, int Height, string? ShotDirectory = null, int ShotFrame = 30, int StartupRuns = 5, bool DrawEverything = false, int? ShotEvery = null);

    /// <summary>A phase's frame times and the bytes its frames allocated, in the scene's tick and in the drawing (the script's own are left out).</summary>
    private sealed record Phase(string Name, double[] Milliseconds, double TickBytesPerFrame = 0, double DrawBytesPerFrame = 0);

    public static int Run(Settings settings, string contentDirectory, TextWriter output, TextWriter error)
    {
        var log = new RecordingLog();
        if (SceneContent.TryLoad(contentDirectory, log, error) is not { } content) return 1;

        // Start-ups first, each its own process, while this one has no window yet.
        var startups = StartUps(settings);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(settings.Width, settings.Height, "CapChain bench");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var phases = new List<Phase>();
        try
        {
            phases.Add(Blank("blank window", settings.PhaseFrames, throughTarget: false));
            phases.Add(Blank("blank window through a target", settings.PhaseFrames, throughTarget: true));
            phases.AddRange(Play(settings, content, contentDirectory));
        }
        catch (InvalidOperationException e)
        {
            // The script could not be played on this board (a level whose hints hold the pointer, say).
            error.WriteLine($"bench: {e.Message} (level index {settings.Level}, seed {settings.Seed})");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level index {settings.Level}, seed {settings.Seed}, {settings.Width}x{settings.Height}, {Environment.ProcessorCount} cores"));
        output.WriteLine("| Phase | Frames | Median ms | p99 ms | Bytes a frame: tick | drawing |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (var phase in phases)
        {
            var sorted = phase.Milliseconds.Order().ToArray();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {phase.Name} | {sorted.Length} | {Percentile(sorted, 0.5):F2} | {Percentile(sorted, 0.99):F2} | {phase.TickBytesPerFrame:F1} | {phase.DrawBytesPerFrame:F1} |"));
        }
        if (startups is var (game, blank))
        {
            output.WriteLine();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start-up to the first frame shown (median of {settings.StartupRuns} runs): the game {game:F0} ms, a blank window {blank:F0} ms ({game / blank:F2}x)"));
        }
        return 0;
    }

    /// <summary>The start-up baseline: a blank window's first frame, timed from the process's start.</summary>
    public static int BlankStart(TextWriter output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WindowSize.Default.Width, WindowSize.Default.Height, "CapChain blank");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FrameStats.FirstFrameLine}: {FrameStats.SinceProcessStart():F0} ms"));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Median start-ups of the game (straight into its level) and of a blank window, in separate processes.</summary>
    private static (double Game, double Blank)? StartUps(Settings settings)
    {
        if (settings.StartupRuns <= 0) return null;
        var data = Directory.CreateTempSubdirectory("capchain-bench-");
        try
        {
            var inv = CultureInfo.InvariantCulture;
            var game = new List<double>();
            var blank = new List<double>();
            for (var i = 0; i < settings.StartupRuns; i++)
            {
                blank.Add(FirstFrame("bench --blank-start"));
                game.Add(FirstFrame(string.Create(inv,
                    $"--level {settings.Level} --seed {settings.Seed} --frames 1 --stats --window {settings.Width}x{settings.Height} --data-dir \"{data.FullName}\"")));
            }
            return (game.Order().ElementAt(game.Count / 2), blank.Order().ElementAt(blank.Count / 2));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Runs this executable with <paramref name="arguments"/> and reads back when its first frame was shown.</summary>
    private static double FirstFrame(string arguments)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        // Started through the dotnet host, the program is the assembly it was given.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") arguments = $"\"{typeof(FrameBench).Assembly.Location}\" {arguments}";
        var info = new ProcessStartInfo(self, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = stderr.Result;
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(FrameStats.FirstFrameLine, StringComparison.Ordinal))
                   ?? throw new InvalidOperationException($"no start-up time from: {arguments}\n{text}");
        var value = line[(FrameStats.FirstFrameLine.Length + 1)..].Replace("ms", "", StringComparison.Ordinal).Trim();
        return double.Parse(value, CultureInfo.InvariantCulture);
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static Phase Blank(string name, int frames, bool throughTarget)
    {
        var target = throughTarget ? Raylib.LoadRenderTexture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : default;
        var times = new double[frames];
        var clock = new Stopwatch();
        for (var i = -30; i < frames; i++)
        {
            clock.Restart();
            if (throughTarget)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.DarkBlue);
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), Vector2.Zero, Color.White);
                Raylib.EndDrawing();
            }
            else
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.DarkBlue);
                Raylib.EndDrawing();
            }
            if (i >= 0) times[i] = clock.Elapsed.TotalMilliseconds;
        }
        if (throughTarget) Raylib.UnloadRenderTexture(target);
        return new Phase(name, times);
    }

    private static List<Phase> Play(Settings settings, SceneContent content, string contentDirectory)
    {
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(settings.Seed), new ResourceTable(),
            new MemoryDataDirectory(), new SilentHaptics(), new OfflinePublisherSdk(), new SilentAudioOutput()));
        var world = new World();
        var scene = MainScene.Build(world, content);
        scene.StartAt(settings.Level);

        using var models = new ModelLibrary();
        using var ui = new UiRenderer(contentDirectory, SceneContent.FontFile(contentDirectory));
        using var renderer = new SceneRenderer(models, ui) { KeepsStillPicture = !settings.DrawEverything };
        using var view = new GameView(9f, 16f);
        var run = new Runner(world, scene, renderer, view, settings);

        // The wave change needs a next wave: a level of one wave gets its wave again.
        run.Frames(1);
        var level = scene.LevelController.CurrentLevel;
        if (level.targets.Count < 2) level.targets.Add(level.targets[0]);

        run.Sequence();
        run.Frames(240);
        run.Measuring = true;
        scene.LevelController.StartLevel();
        run.Frames(240);
        run.Sequence();
        return run.Phases;
    }

    /// <summary>Steps and draws frames, and plays the script through the pointer.</summary>
    private sealed class Runner(World world, MainScene scene, SceneRenderer renderer, GameView view, Settings settings)
    {
        private readonly Stopwatch clock = new();
        private readonly BoardView boardView = new();
        private readonly ChainLister chains = new();
        private readonly List<double> times = new(MaxPhaseFrames);
        private readonly int phaseFrames = settings.PhaseFrames;
        private string? phase;
        private long tickBytes;
        private long drawBytes;
        public List<Phase> Phases { get; } = new();
        public bool Measuring { get; set; }

        public void Sequence()
        {
            Measure("idle", () => Frames(phaseFrames));
            // Shorter than the booster, so this move leaves no bomb.
            Measure("drag", () => Drag(Chain(scene.ComboBooster.boosterMaxAmount - 1), phaseFrames));
            Measure("move with fall and refill", () => { Release(); UntilInputOpens(); });

            // A booster as small as a chain makes this move leave a bomb, which then goes off by itself.
            var booster = scene.ComboBooster.boosterMaxAmount;
            scene.ComboBooster.boosterMaxAmount = 2;
            Frames(60);
            Drag(Chain(int.MaxValue), 0);
            var bombs = 0;
            Measure("bomb", () => { Release(); UntilInputOpens(() => bombs += HasBomb() ? 1 : 0); });
            scene.ComboBooster.boosterMaxAmount = booster;
            if (bombs == 0) throw new InvalidOperationException("the bench's bomb move left no bomb");

            // Every counter of the wave at nought: the next move clears it and the next wave comes in.
            var progress = scene.LevelController.levelPorgress;
            Frames(60);
            Drag(Chain(int.MaxValue), 0);
            progress.allTilesAmount = progress.pepsiCapsAmount = progress.fantaCapsAmount = progress.spriteCapsAmount = 0;
            progress.redBullCapsAmount = progress.colaCapsAmount = progress.coronaCansAmount = 0;
            var wave = progress.currentWave;
            Measure("wave change", () => { Release(); UntilInputOpens(); Frames(phaseFrames / 2); });
            if (scene.LevelController.levelPorgress.currentWave == wave) throw new InvalidOperationException("the bench's wave change brought no next wave");
        }

        private void Measure(string name, Action script)
        {
            times.Clear();
            tickBytes = drawBytes = 0;
            phase = name;
            script();
            phase = null;
            var frames = Math.Max(1, times.Count);
            if (Measuring) Phases.Add(new Phase(name, times.ToArray(), tickBytes / (double)frames, drawBytes / (double)frames));
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Frame();
        }

        private void Frame()
        {
            clock.Restart();
            var n = times.Count + 1;
            var shot = Measuring && phase is not null && settings.ShotDirectory is not null
                       && (settings.ShotEvery is { } every ? n % every == 0 : n == settings.ShotFrame);
            view.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), keepFrame: shot);
            world.ScreenSize = new Vector2(view.Width, view.Height);
            var beforeTick = GC.GetAllocatedBytesForCurrentThread();
            world.Tick(Step);
            var beforeDraw = GC.GetAllocatedBytesForCurrentThread();
            tickBytes += beforeDraw - beforeTick;
            renderer.Render(world, view);
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - beforeDraw;
            if (times.Count < times.Capacity) times.Add(clock.Elapsed.TotalMilliseconds);
            if (shot) view.Save(Path.Combine(settings.ShotDirectory!, phase!.Replace(' ', '-') + (settings.ShotEvery is null ? "" : $"-{n:D4}") + ".png"), new ConsoleLog());
        }

        /// <summary>Presses on the first cap, slides over the others and holds on the last, for at least <paramref name="frames"/> frames.</summary>
        private void Drag(List<Vector3> chain, int frames)
        {
            var done = 0;
            world.Input.Press(ScreenPoint(chain[0]));
            Frame();
            done++;
            for (var i = 1; i < chain.Count; i++)
            {
                for (var k = 1; k <= FramesPerCap; k++)
                {
                    world.Input.Move(Vector2.Lerp(ScreenPoint(chain[i - 1]), ScreenPoint(chain[i]), k / (float)FramesPerCap));
                    Frame();
                    done++;
                }
            }
            for (; done < frames; done++) Frame();
        }

        private void Release()
        {
            world.Input.Release();
            Frame();
        }

        private void UntilInputOpens(Action? eachFrame = null)
        {
            var n = 1;
            Frame();
            while (n++ < MaxPhaseFrames && (!scene.GameController.isCanMakeTurn || HasBomb()))
            {
                Frame();
                eachFrame?.Invoke();
            }
        }

        private bool HasBomb() => scene.LevelController.currentLevelTiles.Exists(static e => e is BombController && !e.IsDestroyed);

        private Vector2 ScreenPoint(Vector3 world3) => scene.Camera.WorldToScreenPoint(world3, world.ScreenSize) is var p ? new Vector2(p.X, p.Y) : default;

        /// <summary>The longest chain the bots' lister finds, cut to <paramref name="maxLength"/> caps, as world positions in chain order.</summary>
        private List<Vector3> Chain(int maxLength)
        {
            boardView.Read(scene.Playfield);
            if (chains.List(boardView).Count == 0) throw new InvalidOperationException("the bench found no chain on the board");
            var longest = chains.CellsOf(chains.Longest!.Value);
            var cells = longest[..Math.Min(maxLength, longest.Length)];
            var positions = new List<Vector3>(cells.Length);
            foreach (var cell in cells) positions.Add(scene.Playfield.grid[cell.x, cell.y]!.Transform.Position);
            return positions;
        }
    }
}
