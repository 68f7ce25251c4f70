using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Host;

/// <summary>
/// The scene in play and the switches between scenes that the game asks for, run the same way by the
/// window and by a headless replay: a scene asked for during a frame replaces the current one after it.
/// </summary>
internal sealed class SceneRunner : IDisposable
{
    private readonly SceneContent content;
    private readonly ILog log;
    private int? requested;

    /// <summary>Opens on the title, or with <paramref name="level"/> straight in the game at that level (designers' runs).</summary>
    public SceneRunner(SceneContent content, int? level, ILog log)
    {
        this.content = content;
        this.log = log;
        Scene = level is { } index
            ? SceneList.BuildGameAt(index, new World(), content)
            : SceneList.Build(SceneList.MainMenu, new World(), content);
        Application.SceneRequested += OnSceneRequested;
    }

    public IHostedScene Scene { get; private set; }

    public World World => Scene.World;

    /// <summary>Call once the frame is over (drawn, in a window).</summary>
    public void EndFrame()
    {
        if (requested is not { } next) return;
        requested = null;
        var world = Scene.World;
        world.DestroyAll();
        Scene = SceneList.Build(next, new World { ScreenSize = world.ScreenSize }, content);
        // A player on the keys keeps the keys' cues in the next scene.
        Scene.World.Input.LastDevice = world.Input.LastDevice;
    }

    public void Dispose() => Application.SceneRequested -= OnSceneRequested;

    private void OnSceneRequested(int index)
    {
        if (SceneList.Contains(index)) requested = index;
        else log.Error($"No scene at index {index} of the scene list");
    }
}
