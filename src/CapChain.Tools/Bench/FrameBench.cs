using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Host;
using CapChain.Desktop.Rendering;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Engine;
using CapChain.Game.Bot;
using CapChain.Game.Scene;
using Raylib_cs;

namespace CapChain.Tools.Bench;

/// <summary>
/// Frame times of the whole game (input, tick, drawing, presenting) in a real window, uncapped, phase by
/// phase of a scripted sequence played through the pointer: idle, a drag, a move with its fall and refill,
/// a bomb, a wave change. A blank window, a blank window through a render target and the same board drawn
/// plainly (<see cref="PlainScene"/>) are measured first in the same run, so the figures compare on any machine. The scene steps a fixed 1/120 s a frame, so every
/// run plays the same frames; the sequence is played once to warm up and once measured.
/// </summary>
internal static class FrameBench
{
    private const float Step = 1f / 120f;

    public sealed record Settings(int Level, int Seed, int PhaseFrames, int Width, int Height, string? ShotDirectory = null, int ShotFrame = 30, int StartupRuns = 5, bool DrawEverything = false, int? ShotEvery = null);

    /// <summary>A phase's frame times and the bytes its frames allocated, in the scene's tick and in the drawing (the script's own are left out).</summary>
    private sealed record Phase(string Name, double[] Milliseconds, double TickBytesPerFrame = 0, double DrawBytesPerFrame = 0, Drawn? Drawn = null);

    /// <summary>What a phase drew, a frame on average, and how often the kept picture was drawn whole or mended.</summary>
    private sealed record Drawn(double Meshes, double Triangles, int Rebuilds, int Mends, double MendedPixels, int DepthFrames);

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
            phases.Add(Plain(settings, content, contentDirectory));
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
        output.WriteLine("| Phase | Frames | Median ms | p99 ms | Bytes a frame: tick | drawing |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (var phase in phases)
        {
            var sorted = phase.Milliseconds.Order().ToArray();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {phase.Name} | {sorted.Length} | {Percentile(sorted, 0.5):F2} | {Percentile(sorted, 0.99):F2} | {phase.TickBytesPerFrame:F1} | {phase.DrawBytesPerFrame:F1} |"));
        }
        output.WriteLine();
        output.WriteLine("| Phase | Meshes a frame | Triangles a frame | Picture drawn whole | mended | pixels mended a frame | frames over its depth |");
        output.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var phase in phases)
        {
            if (phase.Drawn is not { } d) continue;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {phase.Name} | {d.Meshes:F1} | {d.Triangles:F0} | {d.Rebuilds} | {d.Mends} | {d.MendedPixels:F0} | {d.DepthFrames} |"));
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
                    $"--level {settings.Level + 1} --seed {settings.Seed} --frames 1 --stats --window {settings.Width}x{settings.Height} --data-dir \"{data.FullName}\"")));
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

    private static Phase Plain(Settings settings, SceneContent content, string contentDirectory)
    {
        const string name = "plain scene drawn directly";
        var level = content.Levels[Math.Clamp(settings.Level, 0, content.Levels.Count - 1)];
        var (times, bytes) = PlainScene.Measure(settings.PhaseFrames, level, settings.Level, SceneContent.FontFile(contentDirectory),
            n => ShotPath(settings, name, n));
        return new Phase(name, times, DrawBytesPerFrame: bytes);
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
        script.Play(settings.PhaseFrames, run.Measure);
        script.Frames(240);
        run.Measuring = true;
        script.Restart();
        script.Frames(240);
        script.Play(settings.PhaseFrames, run.Measure);
        return run.Phases;
    }

    /// <summary>Steps, draws and times the frames the script asks for, phase by phase.</summary>
    private sealed class Runner(World world, SceneRenderer renderer, ModelLibrary models, GameView view, Settings settings)
    {
        private readonly Stopwatch clock = new();
        private readonly List<double> times = new(BenchScript.MaxPhaseFrames);
        private string? phase;
        private long tickBytes;
        private long drawBytes;
        public List<Phase> Phases { get; } = new();
        public bool Measuring { get; set; }

        public void Measure(string name, Action script)
        {
            times.Clear();
            tickBytes = drawBytes = 0;
            phase = name;
            var (meshes, triangles, rebuilds, mends, pixels, depth) =
                (models.MeshDraws, models.Triangles, renderer.Rebuilds, renderer.Mends, renderer.MendedPixels, renderer.DepthFrames);
            script();
            phase = null;
            var frames = Math.Max(1, times.Count);
            var drawn = new Drawn((models.MeshDraws - meshes) / (double)frames, (models.Triangles - triangles) / (double)frames,
                renderer.Rebuilds - rebuilds, renderer.Mends - mends, (renderer.MendedPixels - pixels) / (double)frames, renderer.DepthFrames - depth);
            if (Measuring) Phases.Add(new Phase(name, times.ToArray(), tickBytes / (double)frames, drawBytes / (double)frames, drawn));
        }

        public void Frame()
        {
            clock.Restart();
            var shot = Measuring && phase is not null ? ShotPath(settings, phase, times.Count + 1) : null;
            view.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), keepFrame: shot is not null);
            world.ScreenSize = new Vector2(view.Width, view.Height);
            var beforeTick = GC.GetAllocatedBytesForCurrentThread();
            world.Tick(Step);
            var beforeDraw = GC.GetAllocatedBytesForCurrentThread();
            tickBytes += beforeDraw - beforeTick;
            renderer.Render(world, view);
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - beforeDraw;
            if (times.Count < times.Capacity) times.Add(clock.Elapsed.TotalMilliseconds);
            if (shot is not null) view.Save(shot, new ConsoleLog());
        }
    }
}
