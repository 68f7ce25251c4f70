/*
 * Measures how long the game takes to advance, driving one world and scene that Setup builds once
 * and the benchmarks then share. State carries over from one invocation to the next, so each
 * benchmark starts from the board the last one left. A move goes in through the world's pointer
 * input: FindPair picks two caps, Screen turns their positions into pointer coordinates, and ticks
 * carry the press, drag and release through the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Scene;

namespace CapChain.Benchmarks;

/// <summary>
/// The game's frame loop without a window: an idle frame of a full board, a whole move from release to
/// the reopened board, and a level start. Run with
/// <c>dotnet run -c Release --project bench/CapChain.Benchmarks -- --filter '*'</c>.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const float Delta = 1f / 120f;
    private SceneContent content = null!;
    private World world = null!;
    private MainScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(1), new ResourceTable(), new MemoryDataDirectory(),
            new SilentHaptics(), new OfflinePublisherSdk(), new SilentAudioOutput()));
        world = new World();
        scene = MainScene.Build(world, content);
        // The second level: a full 6 x 7 board and no tutorial.
        GameController.GameModel.currentlevelIndex = 1;
        // 240 ticks of 1/120 s let two seconds of game time pass before anything is measured.
        for (var i = 0; i < 240; i++) world.Tick(Delta);
    }

    [Benchmark]
    public void IdleFrame() => world.Tick(Delta);

    [Benchmark]
    public void MoveOfTwoCaps()
    {
        if (!FindPair(out var a, out var b)) return;
        // A tick follows each pointer step, so press, drag and release reach the scene in separate
        // frames.
        world.Input.Press(Screen(a), 1);
        world.Tick(Delta);
        world.Input.Move(Screen(b));
        world.Tick(Delta);
        world.Input.Release();
        world.Tick(Delta);
        // Waits until the board accepts a turn again, for at most 180 ticks (1.5 s of game time).
        for (var i = 0; i < 180 && !scene.GameController.isCanMakeTurn; i++) world.Tick(Delta);
        // Keep the level going however the moves run.
        if (!scene.GameController.isPlayingLevel || scene.LevelController.levelPorgress.moves <= 1) scene.LevelController.StartLevel();
    }

    [Benchmark]
    public void LevelStart()
    {
        scene.LevelController.StartLevel();
        world.Tick(Delta);
    }

    private Vector2 Screen(CapController cap)
    {
        var p = scene.Camera.WorldToScreenPoint(cap.Transform.Position, world.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Returns the first match in column order; on false both results are null, so callers must
    /// check it before using them.
    /// </summary>
    private bool FindPair(out CapController first, out CapController second)
    {
        var board = scene.Playfield;
        for (var x = 0; x < board.width; x++)
        {
            for (var y = 0; y < board.height; y++)
            {
                if (board.ElementAt(x, y) is not CapController a) continue;
                for (var dx = 0; dx <= 1; dx++)
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        // Skips the cell itself and the one below in y, leaving four of the eight
                        // neighbours. The other four are covered from the neighbour's side: (2,3)
                        // and (1,4) are matched from (1,4) with dx = 1, dy = -1.
                        if ((dx, dy) is (0, 0) or (0, -1)) continue;
                        if (board.ElementAt(x + dx, y + dy) is CapController b && b.gameplayElementType == a.gameplayElementType)
                        {
                            first = a;
                            second = b;
                            return true;
                        }
                    }
                }
            }
        }
        first = second = null!;
        return false;
    }
}
