using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Host;
using CapChain.Desktop.Rendering;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Engine;
using CapChain.Game.Bot;
using CapChain.Game.Core;
using CapChain.Game.Scene;
using Raylib_cs;

namespace CapChain.Tools.Bench;

/// <summary>
/// Frame times of the whole game (input, tick, drawing, presenting) in a real window, uncapped, phase by
/// phase of a scripted sequence played through the pointer: idle, idle with the hint, a drag, a move with its
/// fall and refill, a bomb, a wave change; then the title, in motion and with reduced motion. A frame the game
/// would leave undrawn (nothing on screen changed) is left undrawn here too, and counted. A blank window, a
/// blank window through a render target, the efficient program of the same board (<see cref="SpriteScene"/>)
/// and the same board drawn plainly (<see cref="PlainScene"/>) are measured first in the same run, so the
/// figures compare on any machine. Every phase is then played again at the game's frame rate, paced as the
/// game paces itself, for its CPU use: process time over wall time, all threads. The scene steps a fixed
/// 1/120 s a frame, so every run plays the same frames; the sequence is played once to warm up and once measured.
/// </summary>
internal static class FrameBench
{
    private const float Step = 1f / 120f;

    /// <summary>The frame rate the CPU figures are taken at: the game's own.</summary>
    public const int Rate = 120;

    public sealed record Settings(int Level, int Seed, int PhaseFrames, int Width, int Height, string? ShotDirectory = null, int ShotFrame = 30,
        int StartupRuns = 5, bool DrawEverything = false, int? ShotEvery = null, int IdleFrames = 960);

    /// <summary>
    /// A phase's frame times, of all its frames and of those drawn, the bytes its frames allocated, in the scene's
    /// tick and in the drawing (the script's own are left out), and its CPU use at <see cref="Rate"/> in cores.
    /// </summary>
    private sealed record Phase(string Name, double[] Milliseconds, double[] DrawnMilliseconds, double TickBytesPerFrame = 0,
        double DrawBytesPerFrame = 0, Drawn? Drawn = null)
    {
        public double Cores { get; set; } = double.NaN;
    }

    /// <summary>The efficient program's row, the one every phase is weighed against.</summary>
    private const string Efficient = "efficient program (kept board, cap sprites)";

    /// <summary>What a phase drew, a frame on average, and how often the kept picture was drawn whole or mended.</summary>
    private sealed record Drawn(double Meshes, double Triangles, int Rebuilds, int Mends, double MendedPixels, int DepthFrames, double RedrawnPixels);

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
            phases.Add(Blank("blank window", settings, throughTarget: false));
            phases.Add(Blank("blank window through a target", settings, throughTarget: true));
            var level = content.Levels[Math.Clamp(settings.Level, 0, content.Levels.Count - 1)];
            var font = SceneContent.FontFile(contentDirectory);
            using (var sprites = new SpriteScene(level, settings.Level, font)) phases.Add(Baseline(Efficient, settings, sprites.Draw));
            using (var plain = new PlainScene(level, settings.Level, font)) phases.Add(Baseline("plain scene drawn directly", settings, plain.Draw));
            phases.AddRange(Play(settings, content, contentDirectory));
        }
        catch (InvalidOperationException e)
        {
            // The script could not be played on this board (a level whose hints hold the pointer, say).
            error.WriteLine($"bench: {e.Message} (level {settings.Level + 1}, seed {settings.Seed})");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {settings.Level + 1}, seed {settings.Seed}, {settings.Width}x{settings.Height}, {Environment.ProcessorCount} cores"));
        var efficient = phases.First(p => p.Name == Efficient).Milliseconds.Order().ToArray();
        var blankCores = phases[0].Cores;
        output.WriteLine($"| Phase | Frames | drawn | Median ms | p99 ms | drawn: median | p99 | × efficient: median | p99 | CPU at {Rate} fps, cores | × blank | Bytes a frame: tick | drawing |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var phase in phases)
        {
            var sorted = phase.Milliseconds.Order().ToArray();
            var drawn = phase.DrawnMilliseconds.Order().ToArray();
            var (median, p99) = (Percentile(sorted, 0.5), Percentile(sorted, 0.99));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {phase.Name} | {sorted.Length} | {drawn.Length} | {median:F2} | {p99:F2} | {Percentile(drawn, 0.5):F2} | {Percentile(drawn, 0.99):F2} | " +
                $"{median / Percentile(efficient, 0.5):F2} | {p99 / Percentile(efficient, 0.99):F2} | {phase.Cores:F3} | {phase.Cores / blankCores:F2} | " +
                $"{phase.TickBytesPerFrame:F1} | {phase.DrawBytesPerFrame:F1} |"));
        }
        output.WriteLine();
        output.WriteLine("| Phase | Meshes a frame | Triangles a frame | Picture drawn whole | mended | pixels mended a frame | frames over its depth | share of the view redrawn a frame drawn |");
        output.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var phase in phases)
        {
            if (phase.Drawn is not { } d) continue;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {phase.Name} | {d.Meshes:F1} | {d.Triangles:F0} | {d.Rebuilds} | {d.Mends} | {d.MendedPixels:F0} | {d.DepthFrames} | " +
                $"{d.RedrawnPixels / Math.Max(1, phase.DrawnMilliseconds.Length) / ((double)settings.Width * settings.Height):P0} |"));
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
                blank.Add(FirstFrame(typeof(FrameBench).Assembly, "bench --blank-start"));
                game.Add(FirstFrame(typeof(DesktopHost).Assembly, string.Create(inv,
                    $"--level {settings.Level + 1} --seed {settings.Seed} --frames 1 --stats --window {settings.Width}x{settings.Height} --data-dir \"{data.FullName}\"")));
            }
            return (game.Order().ElementAt(game.Count / 2), blank.Order().ElementAt(blank.Count / 2));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Runs <paramref name="program"/> (the game, or this executable) with <paramref name="arguments"/> and reads back when its first frame was shown.</summary>
    private static double FirstFrame(Assembly program, string arguments)
    {
        // Its own launcher beside it where it was built or published with one; else through the dotnet host.
        var launcher = Path.ChangeExtension(program.Location, OperatingSystem.IsWindows() ? ".exe" : null);
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var (file, line) = File.Exists(launcher) ? (launcher, arguments) : (host, $"\"{program.Location}\" {arguments}");
        var info = new ProcessStartInfo(file, line) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = stderr.Result;
        var shown = text.Split('\n').FirstOrDefault(l => l.StartsWith(FrameStats.FirstFrameLine, StringComparison.Ordinal))
                    ?? throw new InvalidOperationException($"no start-up time from: {file} {line}\n{text}");
        var value = shown[(FrameStats.FirstFrameLine.Length + 1)..].Replace("ms", "", StringComparison.Ordinal).Trim();
        return double.Parse(value, CultureInfo.InvariantCulture);
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static Phase Blank(string name, Settings settings, bool throughTarget)
    {
        var target = throughTarget ? Raylib.LoadRenderTexture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : default;
        var phase = Baseline(name, settings, _ =>
        {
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
        }, shots: false);
        if (throughTarget) Raylib.UnloadRenderTexture(target);
        return phase;
    }

    /// <summary>
    /// A baseline that draws every frame the same way: <see cref="Settings.PhaseFrames"/> frames timed uncapped
    /// (after 30 to warm up), then as many at <see cref="Rate"/> for its CPU use.
    /// </summary>
    /// <param name="draw">Draws and shows one frame; writes it as a PNG to the path it is given, if any.</param>
    private static Phase Baseline(string name, Settings settings, Action<string?> draw, bool shots = true)
    {
        var times = new double[settings.PhaseFrames];
        var clock = new Stopwatch();
        long bytes = 0;
        for (var i = -30; i < settings.PhaseFrames; i++)
        {
            var shot = shots && i >= 0 ? ShotPath(settings, name, i + 1) : null;
            clock.Restart();
            var before = GC.GetAllocatedBytesForCurrentThread();
            draw(shot);
            if (i < 0) continue;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        var pace = new Pace();
        var cpu = CpuClock.Start();
        for (var i = 0; i < settings.PhaseFrames; i++)
        {
            pace.Begin();
            draw(null);
            pace.End(drew: true);
        }
        return new Phase(name, times, times, DrawBytesPerFrame: bytes / (double)settings.PhaseFrames) { Cores = cpu.Cores() };
    }

    /// <summary>Waits between frames the way the game's loop does at <see cref="Rate"/>.</summary>
    private sealed class Pace
    {
        private readonly FramePacer pacer = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double tickStart;

        public void Begin() => tickStart = clock.Elapsed.TotalSeconds;

        public void End(bool drew)
        {
            var (seconds, untilInput) = pacer.Wait(drew, tickStart, clock.Elapsed.TotalSeconds, Rate);
            EventWait.Wait(seconds, untilInput);
        }
    }

    /// <summary>Process time over wall time since <see cref="Start"/>, all threads: the cores a stretch of frames kept busy.</summary>
    private readonly record struct CpuClock(TimeSpan Processor, long Started)
    {
        public static CpuClock Start() => new(Environment.CpuUsage.TotalTime, Stopwatch.GetTimestamp());

        public double Cores() => (Environment.CpuUsage.TotalTime - Processor).TotalSeconds / Stopwatch.GetElapsedTime(Started).TotalSeconds;
    }

    /// <summary>Where frame <paramref name="n"/> (from 1) of a phase is written with --shots, or null when it is not.</summary>
    private static string? ShotPath(Settings settings, string phase, int n) =>
        settings.ShotDirectory is not null && (settings.ShotEvery is { } every ? n % every == 0 : n == settings.ShotFrame)
            ? Path.Combine(settings.ShotDirectory, phase.Replace(' ', '-') + (settings.ShotEvery is null ? "" : $"-{n:D4}") + ".png")
            : null;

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
        var run = new Runner(world, renderer, models, view, settings);
        var script = new BenchScript(scene, run.Frame);

        script.Frames(1);
        script.MakeRoomForAWaveChange();
        script.Play(settings.PhaseFrames, run.Measure, settings.IdleFrames);
        script.Frames(240);
        run.Measuring = true;
        script.Restart();
        script.Frames(240);
        script.Play(settings.PhaseFrames, run.Measure, settings.IdleFrames);
        Title(run, content, settings.PhaseFrames * 2);

        // Again at the game's frame rate, paced as the game paces itself: the CPU each phase keeps busy.
        run.Measuring = false;
        run.Paced = true;
        script.Restart();
        script.Frames(240);
        script.Play(settings.PhaseFrames, run.Measure, settings.IdleFrames);
        Title(run, content, settings.PhaseFrames * 2);
        return run.Phases;
    }

    /// <summary>The title in a scene of its own: a few seconds in motion, then with reduced motion switched on.</summary>
    private static void Title(Runner run, SceneContent content, int frames)
    {
        var game = run.World;
        var title = SceneList.Build(SceneList.MainMenu, new World { ScreenSize = game.ScreenSize }, content);
        run.World = title.World;
        run.Frames(240);
        run.Measure("title", () => run.Frames(frames));
        PlayerProgress.SetReducedMotion(true);
        run.Frames(60);
        run.Measure("title with reduced motion", () => run.Frames(frames));
        PlayerProgress.SetReducedMotion(false);
        title.World.DestroyAll();
        run.World = game;
    }

    /// <summary>Steps, draws and times the frames the script asks for, phase by phase.</summary>
    private sealed class Runner(World world, SceneRenderer renderer, ModelLibrary models, GameView view, Settings settings)
    {
        private readonly Stopwatch clock = new();
        private readonly List<double> times = new(BenchScript.MaxPhaseFrames);
        private readonly List<double> drawnTimes = new(BenchScript.MaxPhaseFrames);
        private readonly Pace pace = new();
        private string? phase;
        private long tickBytes;
        private long drawBytes;
        public List<Phase> Phases { get; } = new();
        public bool Measuring { get; set; }

        /// <summary>Frames are paced at <see cref="Rate"/> and each phase's CPU use is filled in, in the order the phases were measured.</summary>
        public bool Paced { get; set; }

        public World World { get; set; } = world;

        public void Measure(string name, Action script)
        {
            times.Clear();
            drawnTimes.Clear();
            tickBytes = drawBytes = 0;
            phase = name;
            var (meshes, triangles, rebuilds, mends, pixels, depth, redrawn) =
                (models.MeshDraws, models.Triangles, renderer.Rebuilds, renderer.Mends, renderer.MendedPixels, renderer.DepthFrames, renderer.RedrawnPixels);
            var cpu = CpuClock.Start();
            script();
            var cores = cpu.Cores();
            phase = null;
            if (Paced)
            {
                if (Phases.FirstOrDefault(p => p.Name == name && double.IsNaN(p.Cores)) is { } measured) measured.Cores = cores;
                return;
            }
            var frames = Math.Max(1, times.Count);
            var drawn = new Drawn((models.MeshDraws - meshes) / (double)frames, (models.Triangles - triangles) / (double)frames,
                renderer.Rebuilds - rebuilds, renderer.Mends - mends, (renderer.MendedPixels - pixels) / (double)frames, renderer.DepthFrames - depth,
                renderer.RedrawnPixels - redrawn);
            if (Measuring) Phases.Add(new Phase(name, times.ToArray(), drawnTimes.ToArray(), tickBytes / (double)frames, drawBytes / (double)frames, drawn));
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Frame();
        }

        /// <summary>One tick of the scene and, as in the game, its frame drawn only when something on screen changed.</summary>
        public void Frame()
        {
            if (Paced) pace.Begin();
            clock.Restart();
            var shot = Measuring && phase is not null ? ShotPath(settings, phase, times.Count + 1) : null;
            // With shots, every frame goes through the kept target, so a shot shows the frames drawn in part before it.
            view.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), keepFrame: settings.ShotDirectory is not null);
            World.ScreenSize = new Vector2(view.Width, view.Height);
            var beforeTick = GC.GetAllocatedBytesForCurrentThread();
            World.Tick(Step);
            var beforeDraw = GC.GetAllocatedBytesForCurrentThread();
            tickBytes += beforeDraw - beforeTick;
            var draw = FramePacer.Draws(renderer.Look(World, view), forced: shot is not null || settings.DrawEverything);
            if (draw) renderer.Render(World, view, whole: settings.DrawEverything);
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - beforeDraw;
            var elapsed = clock.Elapsed.TotalMilliseconds;
            if (times.Count < times.Capacity) times.Add(elapsed);
            if (draw && drawnTimes.Count < drawnTimes.Capacity) drawnTimes.Add(elapsed);
            if (shot is not null) view.Save(shot, new ConsoleLog());
            if (Paced) pace.End(draw);
        }
    }
}
