using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using CapChain.Desktop.Audio;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer;
using CapChain.Desktop.Designer.Replay;
using CapChain.Desktop.Rendering;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using Raylib_cs;

namespace CapChain.Desktop.Host;

/// <summary>
/// The game in a window: a portrait view letterboxed to 9:16 at any window size, the held left mouse
/// button as one finger, F11 for fullscreen. Each frame: input, one tick of the scene, sound, drawing.
/// </summary>
internal static class DesktopHost
{
    private const float AspectWidth = 9f;
    private const float AspectHeight = 16f;

    /// <summary>The longest wait of a paused game for the event that ends its pause, where no event wait ends it sooner.</summary>
    private const double PausedWait = 0.25;

    // A quarter of the reference resolution: the HUD's smallest text is still 12 pixels high there.
    private const int MinWidth = 270;
    private const int MinHeight = 480;

    /// <summary>Frames per second when the scene asks for none.</summary>
    private const int DefaultFrameRate = 60;

    /// <summary>
    /// Plays in the window; with <paramref name="replay"/>, plays that recording back instead of the player's input,
    /// then goes on <paramref name="holdAfterReplay"/> seconds without input (or until the window is closed), so
    /// the screen the recording ended on can be seen.
    /// </summary>
    public static int Run(DesktopOptions options, string contentDirectory, string dataDirectory, TextWriter output, TextWriter error,
        Recording? replay = null, double holdAfterReplay = 0)
    {
        // What the run writes is checked before anything starts: no run ends by finding it has nowhere to go.
        var dataFolder = replay is null ? dataDirectory : null;
        if (options.ScreenshotPath is { } shot && OutputFile.Check("--screenshot", shot, dataFolder) is { } badShot)
        {
            error.WriteLine(badShot);
            return DesktopCommandLine.UsageError;
        }
        FileStream? recordFile = null;
        try
        {
            if (options.RecordPath is { } record) recordFile = OutputFile.Create("--record", record, dataFolder);
        }
        catch (IOException e)
        {
            error.WriteLine(e.Message);
            return DesktopCommandLine.UsageError;
        }
        using var unusedRecordFile = recordFile;

        var log = new ConsoleLog();
        // The content is read while the window opens, the longest wait of a start.
        var loading = Task.Run(() => LoadContent(options, contentDirectory, log, error, replay));

        // A run on a recording is a designer's tool's (a replay, a preview).
        if ((WindowLibraryCheck.WhyNotLoadable() ?? DisplayProbe.WhyNoDisplay(Environment.GetEnvironmentVariable, designerTool: replay is not null)) is { } noDisplay)
        {
            // Faulty content is told first, as it would be with a display.
            if (loading.Result is null) return 1;
            error.WriteLine(noDisplay);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // So are the scene, built on that content, the models' meshes, the font's atlas and the sprites:
        // only what goes to GL waits for the window.
        var starting = Task.Run(() => loading.Result is var (loaded, _, _) ? Start(options, loaded, contentDirectory, dataDirectory, log, replay) : null);
        CodeWarmup.Start();
        var shaping = Task.Run(ModelShapes.Build);
        var picturing = Task.Run(() => UiPictures.Load(contentDirectory, SceneContent.FontFile(contentDirectory)));
        var hooking = Task.Run(() => GlfwCallbacks.Find(log));

        // Always run: the library would otherwise wait for events inside WindowShouldClose while the window is
        // minimised, where a terminate signal cannot reach it; the loop pauses and waits itself instead.
        // A player's window opens where it was closed, or fitted to the screen: hidden until it stands there.
        // Runs that end by themselves (a frame count, a replay) open at one size whatever the screen.
        var placing = replay is null && options.Frames is null && options.Window is null;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (placing ? ConfigFlags.HiddenWindow : 0));
        // A recording's sizes are held to --window's bounds when it is read.
        var windowSize = replay?.Frames.FirstOrDefault().ViewSize is { X: >= WindowSize.MinSide, Y: >= WindowSize.MinSide } recorded
            ? new WindowSize((int)recorded.X, (int)recorded.Y)
            : options.Window ?? WindowSize.Default;
        Raylib.InitWindow(windowSize.Width, windowSize.Height, GameVersion.Title);
        DisplayProbe.Release();
        SetIcon(contentDirectory);
        if (!Raylib.IsWindowReady())
        {
            if (loading.Result is not null) error.WriteLine("Could not open a window (is a display available?)");
            starting.GetAwaiter().GetResult()?.Dispose();
            return 1;
        }
        if (loading.Result is not var (_, watchedLevels, watchedFolder) || starting.GetAwaiter().GetResult() is not { } started)
        {
            Raylib.CloseWindow();
            return 1;
        }
        using var play = started;
        // A replay's watcher reads no files: it applies the recorded reloads.
        using var watcher = watchedLevels is null
            ? null
            : new LevelWatcher(watchedFolder!, watchedLevels.Levels, log, watchFileSystem: replay is null, atStart: watchedLevels.Faults);
        Action<int, int>? showMessage = watcher is null && play.Notice is null ? null : (width, height) =>
        {
            if ((watcher?.Message ?? play.Notice) is { } message) MessageOverlay.Draw(message, width, height);
        };
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // The place is the player's, kept beside the save; a second copy of the game, which does not save, leaves it too.
        var placeFolder = new FileDataDirectory(dataDirectory);
        var keepsPlace = placing && play.Lock is not null;
        if (placing)
        {
            Place(hooking.Result, placeFolder, log);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        // Fullscreen is a borderless window over the desktop at its resolution: the video mode stays as it is.
        WindowPlace? windowed = null;
        void ToggleFullscreen()
        {
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) windowed = CurrentPlace();
            Raylib.ToggleBorderlessWindowed();
        }
        if (options.Fullscreen) ToggleFullscreen();

        var (audio, results, replayer, scenes) = (play.Audio, play.Results, play.Replayer, play.Scenes);
        // The file is written only once there is a window to play in.
        using var recorder = recordFile is null ? null : new InputRecorder(recordFile, options.RecordPath!, play.RecordingStart!, log);
        if (watcher is not null && recorder is not null) watcher.Applied += recorder.Reload;

        // GL resources go before the window does, so these are disposed by hand below.
        var models = new ModelLibrary(shaping.Result, log);
        var ui = new UiRenderer(contentDirectory, picturing.Result);
        var renderer = new SceneRenderer(models, ui);
        var stats = new FrameStats(options.Frames ?? 0);
        var view = new GameView(AspectWidth, AspectHeight);
        var input = new WindowInput();
        var gamepad = new GamepadInput();
        if (!GlfwCallbacks.TryInstall(input, hooking.Result)) WindowProcedureHook.TryInstall(input, log);
        // A terminate signal ends the run like closing the window: the screenshot and the figures are still written.
        var stopRequested = false;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            Volatile.Write(ref stopRequested, true);
            // At once in every state: a wait for events, minimised or resting, ends here.
            GlfwCallbacks.Wake();
            WindowProcedureHook.Wake();
        });
        // A player's game pauses while its window has no focus or is minimised; runs that end by themselves
        // (a frame count, a replay) go on, so a designer's screenshot is not held up by a terminal in front.
        var pauses = replayer is null && options.Frames is null;
        var paused = false;

        var replayedAlike = true;
        var reported = false;
        var heldUntil = double.PositiveInfinity;
        var replayStep = 1f / DefaultFrameRate;
        var screenshotWritten = true;
        // The loop paces itself (see FramePacer): the window library neither waits nor spins after a frame.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer();
        var clock = Stopwatch.StartNew();
        var lastTick = 0.0;
        string? shownMessage = null;
        // Without the hook, the per-frame state is read once after each time the window's events are taken in,
        // so an edge one of them saw is not overwritten by the next.
        void ReadFrameState()
        {
            if (replayer is null && !input.Hooked) input.PollFrameState();
        }
        try
        {
            while (!Raylib.WindowShouldClose() && !Volatile.Read(ref stopRequested))
            {
                if (pauses && (!Raylib.IsWindowFocused() || Raylib.IsWindowMinimized()))
                {
                    if (!paused) audio.Hold(true);
                    paused = true;
                    input.ForgetHeldKeys();
                    // A window uncovered while paused still shows its picture.
                    if (GlfwCallbacks.TakeRefresh()) renderer.Render(scenes.World, view, showMessage);
                    // The clock stops: nothing ticks, nothing is drawn; focus, a restore or a signal ends the wait.
                    EventWait.Wait(PausedWait, untilInput: true);
                    continue;
                }
                if (paused)
                {
                    paused = false;
                    audio.Hold(false);
                    // Goes on where it was: the paused time is no step of the game.
                    lastTick = clock.Elapsed.TotalSeconds - 1.0 / 120.0;
                }
                stats.BeginFrame();
                var tickStart = clock.Elapsed.TotalSeconds;
                var world = scenes.World;
                var fps = options.Uncapped ? 0 : Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;

                view.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), keepFrame: options.ScreenshotPath is not null);
                world.ScreenSize = new Vector2(view.Width, view.Height);
                var pendingBefore = world.Input.PendingCount;
                if (replayer is null)
                {
                    if (input.Pump(world.Input, Raylib.GetMousePosition(), viewOrigin: -view.ToGame(Vector2.Zero))) ToggleFullscreen();
                    // Where the hook does not bring the wheel, it is read once a frame: its turns within the frame add up.
                    if (!input.ScrollHooked && Raylib.GetMouseWheelMove() is var wheel and not 0f) world.Input.Scroll(wheel);
                    // A gamepad is state the library reads once a frame; its changes become pad keys.
                    gamepad.Update(PadState.Read(), Raylib.GetFrameTime(), world.Input);
                }

                // The first frame has no measured delta; a long stall (a dragged window) must not jump the game.
                var dt = stats.Frames == 0 ? 1f / 120f : Math.Clamp((float)(tickStart - lastTick), 0f, 0.1f);
                lastTick = tickStart;
                if (replayer is { Done: false }) dt = replayStep = replayer.Feed(world);
                else if (replayer is not null) dt = replayStep;
                watcher?.Apply(scenes.Scene);
                replayer?.Reload(watcher, scenes.Scene);
                recorder?.Frame(world, pendingBefore, dt);
                world.Tick(dt);
                audio.Update();

                // The screenshot is of the exact last frame, not of one that moved less than a pixel since.
                var last = (options.Frames is { } frameCount && stats.Frames + 1 >= frameCount) || Volatile.Read(ref stopRequested);
                var forced = GlfwCallbacks.TakeRefresh() || (last && options.ScreenshotPath is not null) ||
                             !string.Equals(watcher?.Message, shownMessage, StringComparison.Ordinal);
                var draw = FramePacer.Draws(renderer.Look(world, view), forced);
                if (draw)
                {
                    renderer.Render(world, view, showMessage, whole: forced);
                    shownMessage = watcher?.Message;
                    // Presenting took in the window's events.
                    ReadFrameState();
                }
                stats.EndFrame(draw);

                // A scene asked for during the frame replaces the current one once the frame is drawn.
                scenes.EndFrame();

                if (options.Frames is { } frames && stats.Frames >= frames) break;
                if (replayer?.Done == true)
                {
                    // The result is the recording's last frame's, whatever the hold after it shows.
                    if (!reported) replayedAlike = ReplaySession.Report(replay!, replayer.Frame, scenes.Scene, results, output, options.PlayedLevelsDirectory);
                    if (!reported) heldUntil = clock.Elapsed.TotalSeconds + holdAfterReplay;
                    reported = true;
                    if (clock.Elapsed.TotalSeconds >= heldUntil) break;
                }
                var (seconds, untilInput) = pacer.Wait(draw, tickStart, clock.Elapsed.TotalSeconds, fps);
                EventWait.Wait(seconds, untilInput);
                ReadFrameState();
            }

            recorder?.End(scenes.Scene, results);
            if (replay is not null && !reported) replayedAlike = ReplaySession.Report(replay, replayer!.Frame, scenes.Scene, results, output, options.PlayedLevelsDirectory);

            // A screenshot asked for and not written is a failed run.
            if (options.ScreenshotPath is { } path) screenshotWritten = view.Save(path, log);
            if (options.Stats) output.WriteLine(stats.Report());
        }
        finally
        {
            if (keepsPlace && !Raylib.IsWindowMinimized())
            {
                (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? windowed : CurrentPlace())?.Save(placeFolder, log);
            }
            GlfwCallbacks.Uninstall();
            WindowProcedureHook.Uninstall();
            renderer.Dispose();
            ui.Dispose();
            models.Dispose();
            view.Dispose();
            Raylib.CloseWindow();
        }
        return replayedAlike && screenshotWritten ? 0 : 1;
    }

    /// <summary>Where it was last closed, when that is still on a monitor; otherwise fitted to the work area of the monitor it opened on.</summary>
    private static void Place(GlfwCallbacks.Setters? library, IDataDirectory folder, ILog log)
    {
        var monitors = Enumerable.Range(0, Raylib.GetMonitorCount()).Select(i =>
        {
            var at = Raylib.GetMonitorPosition(i);
            return ((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }).ToList();
        var current = Raylib.GetCurrentMonitor();
        if (WindowPlace.Load(folder, log) is not { } place || !place.IsOn(monitors, MinWidth, MinHeight))
        {
            var area = GlfwCallbacks.WorkArea(library, current) ?? WindowProcedureHook.WorkArea()
                       ?? (current >= 0 && current < monitors.Count ? monitors[current] : null);
            if (area is not { } workArea) return;
            place = WindowPlace.Fit(workArea, MinWidth, MinHeight);
        }
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    private static WindowPlace CurrentPlace()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlace((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The window's icon at the usual sizes; macOS takes the app bundle's instead.</summary>
    private static unsafe void SetIcon(string contentDirectory)
    {
        if (OperatingSystem.IsMacOS() || !Raylib.IsWindowReady()) return;
        ReadOnlySpan<int> sizes = [16, 32, 48, 64, 128, 256];
        var images = stackalloc Image[sizes.Length];
        var count = 0;
        foreach (var size in sizes)
        {
            var path = Path.Combine(contentDirectory, "icon", $"icon-{size}.png");
            if (!File.Exists(path)) continue;
            var image = Raylib.LoadImage(path);
            if (image.Data == null) continue;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images[count++] = image;
        }
        if (count > 0) Raylib.SetWindowIcons(images, count);
        for (var i = 0; i < count; i++) Raylib.UnloadImage(images[i]);
    }

    /// <summary>What a run plays with besides the window: the sound, the services and the scene they start.</summary>
    private sealed record Play(RaylibAudioOutput Audio, ResultSdk Results, RecordingStart? RecordingStart, InputReplayer? Replayer,
        SceneRunner Scenes, DataFolderLock? Lock, string? Notice) : IDisposable
    {
        public void Dispose()
        {
            Scenes.Dispose();
            Audio.Dispose();
            Lock?.Dispose();
        }
    }

    /// <summary>Opens the sound, installs the run's services and builds its first scene; needs no window.</summary>
    private static Play Start(DesktopOptions options, SceneContent content, string contentDirectory, string dataDirectory, ILog log,
        Recording? replay)
    {
        var audio = new RaylibAudioOutput(contentDirectory, log);
        // A recording needs its seed; a replay plays on its recorded save, in memory, never on the player's.
        var seed = replay?.Start.Seed ?? options.Seed ?? (options.RecordPath is null ? null : Random.Shared.Next());
        var level = replay is null ? options.Level : replay.Start.Level;
        var (data, folderLock, notice) = replay is null
            ? DataDirectoryFor(options.Level, dataDirectory, log)
            : (ReplaySession.DataOf(replay), null, null);
        var results = new ResultSdk(new OfflinePublisherSdk());
        var recordingStart = options.RecordPath is null
            ? null
            : InputRecorder.StartOf(seed!.Value, data, level, options.PlayedLevelsDirectory ?? SceneContent.LevelsDirectory(contentDirectory));
        var replayer = replay is null ? null : new InputReplayer(replay);
        Application.Install(new ServiceSet(
            log,
            seed is { } s ? new SeededRandom(s) : new SeededRandom(),
            new ResourceTable(),
            data,
            new GamepadHaptics(),
            results,
            audio));

        // --level goes straight to the game; otherwise the game opens on its title.
        return new Play(audio, results, recordingStart, replayer, new SceneRunner(content, level, log), folderLock, notice);
    }

    /// <summary>
    /// The scene's content; with --watch, the levels of the watched folder in place of the shipped ones, and
    /// the folder. A replay of a game with reloads reads its folder as --watch did, so the reloads fall in place.
    /// Null, with the reason written, when it cannot be played.
    /// </summary>
    private static (SceneContent Content, WatchedLevels? WatchedLevels, string? WatchedFolder)? LoadContent(DesktopOptions options,
        string contentDirectory, ILog log, TextWriter error, Recording? replay)
    {
        if (SceneContent.TryLoad(contentDirectory, log, error) is not { } content) return null;
        var watching = options.WatchDirectory ?? (replay is { Reloads.Count: > 0 }
            ? options.PlayedLevelsDirectory ?? SceneContent.LevelsDirectory(contentDirectory)
            : null);
        if ((options.PlayedLevelsDirectory ?? watching) is not { } folder) return (content, null, null);
        var loaded = LevelFolder.Load(folder);
        loaded.LogErrors(log);
        // Watched, a broken file keeps its level's number with a stand-in, so no level after it moves up.
        var watched = watching is null ? null : LevelWatcher.Load(folder);
        if (loaded.Levels.Count == 0 || (watching is not null && watched is null))
        {
            error.WriteLine($"No playable level in {folder}.");
            return null;
        }
        var levels = watched?.Levels ?? loaded.Levels.ToList();
        var played = new SceneContent { Levels = levels, Elements = content.Elements, Sounds = content.Sounds };
        return (played, watched, watching);
    }

    /// <summary>
    /// The save folder of a run, and the lock that makes it this copy's. A designer's run at a chosen level
    /// plays on a copy of the save, so the real one stays as it was, and needs no lock. A second copy of
    /// the game on a folder that another one holds plays on a copy too, and says so: two copies that both
    /// saved would write over each other's progress.
    /// </summary>
    internal static (IDataDirectory Data, DataFolderLock? Lock, string? Notice) DataDirectoryFor(int? level, string dataDirectory, ILog log)
    {
        var disk = new FileDataDirectory(dataDirectory);
        if (level is not null) return (new SaveCopyDirectory(disk), null, null);
        var folderLock = DataFolderLock.TryTake(dataDirectory, out var heldElsewhere);
        if (!heldElsewhere) return (disk, folderLock, null);
        var notice = $"Another copy of the game is playing on {dataDirectory}: this one plays without saving.";
        log.Error(notice);
        return (new SaveCopyDirectory(disk), null, notice);
    }
}
