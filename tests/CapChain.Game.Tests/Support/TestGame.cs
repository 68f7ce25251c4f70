using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Game.Tests.Support;

/// <summary>
/// The real main scene on recording services, driven like a player's session: press on a cell, slide
/// over cells, lift, step time with a fixed delta.
/// </summary>
public sealed class TestGame
{
    public const float Delta = 1f / 60f;

    private TestGame(MainScene scene, RecordedServices services)
    {
        Scene = scene;
        Services = services;
    }

    public MainScene Scene { get; }
    public RecordedServices Services { get; }
    public World World => Scene.World;
    public LevelController Level => Scene.LevelController;
    public CapChain.Game.Playfield.PlayfieldController Board => Scene.Playfield;

    public sealed record RecordedServices(
        RecordingLog Log,
        RecordingRandom Random,
        ResourceTable Resources,
        MemoryDataDirectory Data,
        RecordingHaptics Haptics,
        RecordingPublisherSdk Sdk,
        RecordingAudioOutput Audio);

    /// <summary>Builds the scene on fresh recording services and runs the first frame (the level starts).</summary>
    public static TestGame Start(IReadOnlyList<LevelModel> levels, int seed = 1, Action<RecordedServices>? before = null, bool firstFrame = true)
    {
        var services = new RecordedServices(new RecordingLog(), new RecordingRandom(seed), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput());
        before?.Invoke(services);
        Application.Install(new ServiceSet(services.Log, services.Random, services.Resources, services.Data,
            services.Haptics, services.Sdk, services.Audio));
        var world = new World();
        var scene = MainScene.Build(world, new SceneContent { Levels = levels, Sounds = SceneContent.ClipSet() });
        var game = new TestGame(scene, services);
        if (firstFrame) game.Frame();
        return game;
    }

    /// <summary>
    /// The game scene built anew in the same run, as the host does when a scene asks for it: the same
    /// services and files, a new world. Runs the first frame.
    /// </summary>
    public static TestGame Next(RecordedServices services, IReadOnlyList<LevelModel> levels)
    {
        var scene = MainScene.Build(new World(), new SceneContent { Levels = levels, Sounds = SceneContent.ClipSet() });
        var game = new TestGame(scene, services);
        game.Frame();
        return game;
    }

    /// <summary>The shipped levels from content/levels.</summary>
    public static IReadOnlyList<LevelModel> ShippedLevels()
    {
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        return content.Levels;
    }

    public void Frame() => World.Tick(Delta);

    public void Step(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Delta - 1e-4f);
        for (var i = 0; i < frames; i++) Frame();
    }

    public GameplayElement? At(int x, int y) => Board.ElementAt(x, y);

    public CapController Cap(int x, int y) =>
        At(x, y) as CapController ?? throw new InvalidOperationException($"No cap at ({x}, {y})");

    /// <summary>Pixel position of the element in a cell, where the player would put a finger.</summary>
    public Vector2 ScreenPointOf(int x, int y)
    {
        var target = At(x, y)?.Transform.Position ?? new Vector3(x, -1.25f, y);
        var p = Scene.Camera.WorldToScreenPoint(target, World.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger touches down on a cell (one frame passes).</summary>
    public void Press(int x, int y, int touches = 1)
    {
        World.Input.Press(ScreenPointOf(x, y), touches);
        Frame();
    }

    /// <summary>The finger slides to a cell (one frame passes).</summary>
    public void SlideTo(int x, int y)
    {
        World.Input.Move(ScreenPointOf(x, y));
        Frame();
    }

    /// <summary>The finger comes up (one frame passes).</summary>
    public void Release()
    {
        World.Input.Release();
        Frame();
    }

    /// <summary>Press on the first cell, slide over the rest, lift.</summary>
    public void Chain(params (int x, int y)[] cells)
    {
        Press(cells[0].x, cells[0].y);
        foreach (var (x, y) in cells.Skip(1)) SlideTo(x, y);
        Release();
    }
}
