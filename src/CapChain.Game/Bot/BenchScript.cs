using System.Numerics;
using CapChain.Game.Playfield;
using CapChain.Game.Elements;
using CapChain.Game.Scene;

namespace CapChain.Game.Bot;

/// <summary>
/// The frame bench's script, played on a main scene through the pointer: idle (and idle with the hint), a drag, a move with its
/// fall and refill, a bomb, a wave change. Like the bots it drives the scene from the game's side (it
/// forces the bomb and the wave change), so the bench itself only steps, draws and times the frames the
/// script asks for. A script that cannot be played on its board throws <see cref="InvalidOperationException"/>.
/// </summary>
public sealed class BenchScript(MainScene scene, Action frame)
{
    public const int FramesPerCap = 6;

    /// <summary>A phase that runs longer than this has stuck.</summary>
    public const int MaxPhaseFrames = 2400;

    private readonly BoardView boardView = new();
    private readonly ChainLister chains = new();

    /// <summary>Gives a level of one wave its wave again, so the wave change has a next wave to bring in.</summary>
    public void MakeRoomForAWaveChange()
    {
        var level = scene.LevelController.CurrentLevel;
        if (level.targets.Count < 2) level.targets.Add(level.targets[0]);
    }

    /// <summary>Starts the level in play over.</summary>
    public void Restart() => scene.LevelController.StartLevel();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) frame();
    }

    /// <summary>Plays the sequence; <paramref name="measure"/> runs each named phase's part of it, timing its frames.</summary>
    /// <param name="idleFrames">How long the board waits first (<paramref name="phaseFrames"/> when not given); once the idle hint
    /// pulses, the rest of the wait is a phase of its own.</param>
    public void Play(int phaseFrames, Action<string, Action> measure, int? idleFrames = null)
    {
        var idle = idleFrames ?? phaseFrames;
        var waited = 0;
        measure("idle", () =>
        {
            for (; waited < idle && scene.IdleHint.HintedModels.Count == 0; waited++) frame();
        });
        if (waited < idle) measure("idle with the hint", () => Frames(idle - waited));
        // Shorter than the booster, so this move leaves no bomb.
        measure("drag", () => Drag(Chain(scene.ComboBooster.boosterMaxAmount - 1), phaseFrames));
        measure("move with fall and refill", () => { Release(); UntilInputOpens(); });

        // A booster as small as a chain makes this move leave a bomb, which then goes off by itself.
        var booster = scene.ComboBooster.boosterMaxAmount;
        scene.ComboBooster.boosterMaxAmount = 2;
        Frames(60);
        Drag(Chain(int.MaxValue), 0);
        var bombs = 0;
        measure("bomb", () => { Release(); UntilInputOpens(() => bombs += HasBomb() ? 1 : 0); });
        scene.ComboBooster.boosterMaxAmount = booster;
        if (bombs == 0) throw new InvalidOperationException("the bench's bomb move left no bomb");

        // Every counter of the wave at nought: the next move clears it and the next wave comes in.
        var progress = scene.LevelController.levelPorgress;
        Frames(60);
        Drag(Chain(int.MaxValue), 0);
        progress.allTilesAmount = progress.pepsiCapsAmount = progress.fantaCapsAmount = progress.spriteCapsAmount = 0;
        progress.redBullCapsAmount = progress.colaCapsAmount = progress.coronaCansAmount = 0;
        var wave = progress.currentWave;
        measure("wave change", () => { Release(); UntilInputOpens(); Frames(phaseFrames / 2); });
        if (scene.LevelController.levelPorgress.currentWave == wave) throw new InvalidOperationException("the bench's wave change brought no next wave");
    }

    /// <summary>Presses on the first cap, slides over the others and holds on the last, for at least <paramref name="frames"/> frames.</summary>
    private void Drag(List<Vector3> chain, int frames)
    {
        var input = scene.World.Input;
        var done = 0;
        input.Press(ScreenPoint(chain[0]));
        frame();
        done++;
        for (var i = 1; i < chain.Count; i++)
        {
            for (var k = 1; k <= FramesPerCap; k++)
            {
                input.Move(Vector2.Lerp(ScreenPoint(chain[i - 1]), ScreenPoint(chain[i]), k / (float)FramesPerCap));
                frame();
                done++;
            }
        }
        for (; done < frames; done++) frame();
    }

    private void Release()
    {
        scene.World.Input.Release();
        frame();
    }

    private void UntilInputOpens(Action? eachFrame = null)
    {
        var n = 1;
        frame();
        while (n++ < MaxPhaseFrames && (!scene.GameController.isCanMakeTurn || HasBomb()))
        {
            frame();
            eachFrame?.Invoke();
        }
    }

    private bool HasBomb() => scene.LevelController.currentLevelTiles.Exists(static e => e is BombController && !e.IsDestroyed);

    private Vector2 ScreenPoint(Vector3 world) =>
        scene.Camera.WorldToScreenPoint(world, scene.World.ScreenSize) is var p ? new Vector2(p.X, p.Y) : default;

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
