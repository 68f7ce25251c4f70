using System.Numerics;
using CapChain.Desktop.Audio;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Rendering;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Core;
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

    public static int Run(DesktopOptions options, string contentDirectory, string dataDirectory, TextWriter output, TextWriter error)
    {
        var log = new ConsoleLog();
        SceneContent content;
        try
        {
            content = SceneContent.Load(contentDirectory, log);
        }
        catch (ContentException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Window.Width, options.Window.Height, "CapChain");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // A quarter of the reference resolution: the HUD's smallest text is still 12 pixels high there.
        Raylib.SetWindowMinSize(270, 480);
        if (options.Fullscreen) Raylib.ToggleFullscreen();

        using var audio = new RaylibAudioOutput(contentDirectory, log);
        Application.Install(new ServiceSet(
            log,
            options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom(),
            new ResourceTable(),
            DataDirectoryFor(options.Level, dataDirectory),
            new SilentHaptics(),
            new OfflinePublisherSdk(),
            audio));

        var world = new World();
        var scene = MainScene.Build(world, content);
        if (options.Level is { } level) GameController.GameModel.currentlevelIndex = level;

        // GL resources go before the window does, so these are disposed by hand below.
        var models = new ModelLibrary(log);
        var ui = new UiRenderer(contentDirectory, Path.Combine(contentDirectory, "fonts", "Quicksand-Bold.ttf"));
        var renderer = new SceneRenderer(models, ui);
        var stats = new FrameStats(options.Frames ?? 0);
        var view = new GameView();
        var appliedFps = -1;

        try
        {
            while (!Raylib.WindowShouldClose())
            {
                stats.BeginFrame();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
                // Esc does what the HUD's settings button does.
                if (Raylib.IsKeyPressed(KeyboardKey.Escape)) scene.LevelView.settingsButton?.Click();
                var fps = options.Uncapped ? 0 : Application.TargetFrameRate;
                if (fps != appliedFps)
                {
                    Raylib.SetTargetFPS(fps);
                    appliedFps = fps;
                }

                view.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                world.ScreenSize = new Vector2(view.Width, view.Height);
                ReadInput(world, view);

                // The first frame has no measured delta; a long stall (a dragged window) must not jump the game.
                var dt = stats.Frames == 0 ? 1f / 120f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                world.Tick(dt);
                audio.Update();

                Raylib.BeginTextureMode(view.Target);
                Raylib.ClearBackground(Color.Black);
                renderer.Draw(world, view.Width, view.Height);
                Raylib.EndTextureMode();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                view.Present();
                Raylib.EndDrawing();
                stats.EndFrame();

                if (options.Frames is { } frames && stats.Frames >= frames) break;
            }

            if (options.ScreenshotPath is { } path) view.Save(path, log);
            if (options.Stats) output.WriteLine(stats.Report());
        }
        finally
        {
            ui.Dispose();
            models.Dispose();
            view.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>A designer's run at a chosen level plays on a copy of the save, so the real one stays as it was.</summary>
    private static IDataDirectory DataDirectoryFor(int? level, string dataDirectory)
    {
        var disk = new FileDataDirectory(dataDirectory);
        if (level is null) return disk;
        var copy = new MemoryDataDirectory(dataDirectory);
        var save = Path.Combine(dataDirectory, nameof(GameModel));
        try
        {
            if (disk.Exists(save)) copy.Seed(save, disk.ReadAllText(save));
        }
        catch (IOException)
        {
        }
        return copy;
    }

    private static void ReadInput(World world, GameView view)
    {
        var input = world.Input;
        var touches = Raylib.GetTouchPointCount();
        var mouse = Raylib.GetMousePosition();
        var position = touches > 0 ? Raylib.GetTouchPosition(0) : mouse;
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPosition = view.ToGame(position);
        input.PrimaryPressedThisFrame = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PrimaryReleasedThisFrame = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.PrimaryHeld = held;
        // A held mouse button is one finger on the screen; real touches count as themselves.
        input.TouchCount = touches > 0 ? touches : held ? 1 : 0;
    }

    /// <summary>The letterboxed game area: a render target of the view's pixel size, centred in the window.</summary>
    private sealed class GameView : IDisposable
    {
        private RenderTexture2D target;
        private Rectangle destination;

        public int Width { get; private set; }
        public int Height { get; private set; }
        public RenderTexture2D Target => target;

        public void Fit(int windowWidth, int windowHeight)
        {
            windowWidth = Math.Max(windowWidth, 1);
            windowHeight = Math.Max(windowHeight, 1);
            var height = windowWidth * AspectHeight / AspectWidth <= windowHeight ? windowWidth * AspectHeight / AspectWidth : windowHeight;
            var width = height * AspectWidth / AspectHeight;
            var w = Math.Max(1, (int)MathF.Round(width));
            var h = Math.Max(1, (int)MathF.Round(height));
            destination = new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
            if (w == Width && h == Height && target.Id != 0) return;
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Width = w;
            Height = h;
        }

        public Vector2 ToGame(Vector2 window) => new(window.X - destination.X, window.Y - destination.Y);

        public void Present()
        {
            // Render textures are stored upside down.
            var source = new Rectangle(0, 0, Width, -Height);
            Raylib.DrawTexturePro(target.Texture, source, destination, Vector2.Zero, 0f, Color.White);
        }

        public void Save(string path, ILog log)
        {
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (directory is not null) Directory.CreateDirectory(directory);
            if (!Raylib.ExportImage(image, path)) log.Error($"Could not write the screenshot {path}");
            Raylib.UnloadImage(image);
        }

        public void Dispose()
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }
}
