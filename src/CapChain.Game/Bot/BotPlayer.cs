using CapChain.Game.Playfield;
using CapChain.Game.Elements;
using CapChain.Game.Level;

namespace CapChain.Game.Bot;

public enum BotOutcome
{
    Won,
    Lost,

    /// <summary>No move for <see cref="BotPlayer.NoMoveFrameLimit"/> frames, or the frame limit came before the level's end.</summary>
    Stuck,
}

/// <summary>What one level played by the bot came to.</summary>
public readonly record struct BotRun(
    BotOutcome Outcome,
    int MovesLeft,
    int TargetsLeft,
    int Bombs,
    int Shuffles,
    int WavesReached,
    long Frames,
    int Moves,
    int RefusedChains)
{
    public bool Won => Outcome == BotOutcome.Won;
}

/// <summary>
/// A headless player. It reads the board, lists the legal chains, picks one by its strategy, and plays it
/// through the same pointer path a player uses: press on the first cap, drag over each cap, release. Then
/// it waits for the board to reopen. Time moves only by its fixed step.
/// <code>
/// var levels = SceneContent.Load(contentDirectory, log).Levels;
/// var session = BotSession.Start(levels, levelIndex: 4, seed: 7);
/// var bot = new BotPlayer(session, BotStrategy.ByName("greedy")!, seed: 7);
/// BotRun run = bot.PlayLevel();          // to victory, defeat or the frame limit
/// bot.AfterFrame += () => Check(session); // runs after every frame the bot steps
/// </code>
/// For the longest chain on a board without playing (the idle hint): <see cref="BoardView.Read"/> and
/// <see cref="ChainLister.List"/>, then <see cref="ChainLister.Longest"/>.
/// </summary>
public sealed class BotPlayer
{
    /// <summary>The game's own frame time.</summary>
    public const float GameFrameTime = 1f / 120f;

    /// <summary>Ten minutes of game time: far more than any level takes.</summary>
    public const int DefaultFrameLimit = 120 * 600;

    /// <summary>
    /// Thirty seconds of game time without a move: a move with its fall, refill and any shuffle takes a few
    /// seconds, so a board this long without one is one the level can no longer be played on.
    /// </summary>
    public const int NoMoveFrameLimit = 120 * 30;

    // A refused press (a pointer taken by an on-screen box, say) is tried again this often before the bot
    // picks another chain.
    private const int RetriesPerChain = 3;

    // Within the chain's reach with room for the lift of the chained cap.
    private const float MaxReach = Neighbours.Reach - 0.2f;

    private readonly BotSession session;
    private readonly BotStrategy strategy;
    private readonly Random random;
    private readonly float delta;
    private readonly BoardView view = new();
    private readonly ChainLister lister = new();
    private readonly List<BombController> bombsSeen = new();
    private int shuffles;

    public BotPlayer(BotSession session, BotStrategy strategy, int seed, float delta = GameFrameTime)
    {
        this.session = session;
        this.strategy = strategy;
        this.delta = delta;
        random = new Random(seed);
        session.Scene.Playfield.OnCapsShuffled += () => shuffles++;
    }

    /// <summary>Runs after every frame the bot steps, with the frame's state in place.</summary>
    public event Action? AfterFrame;

    /// <summary>Frames stepped since the bot was made.</summary>
    public long Frames { get; private set; }

    /// <summary>The board as the bot read it last.</summary>
    public BoardView Board => view;

    /// <summary>
    /// Plays the level in play (or, before the first frame, the one the session starts with) until it is
    /// won or lost, or <paramref name="frameLimit"/> frames have passed.
    /// </summary>
    public BotRun PlayLevel(int frameLimit = DefaultFrameLimit)
    {
        var scene = session.Scene;
        var firstFrame = Frames;
        if (session.World.Frame == 0) Step();
        var results = session.Results.Count;
        var shufflesBefore = shuffles;
        var moves = 0;
        var refused = 0;
        var retries = 0;
        var movesSeen = 0;
        bombsSeen.Clear();
        var listed = false;

        var lastMove = Frames;
        while (session.Results.Count == results && Frames - firstFrame < frameLimit && Frames - lastMove < NoMoveFrameLimit)
        {
            if (movesSeen != moves) (movesSeen, lastMove) = (moves, Frames);
            if (!BoardIsOpen())
            {
                Step();
                continue;
            }

            // While caps still slide in the board stays the same for many frames: the listing of its chains too.
            if (view.Read(scene.Playfield) || !listed) lister.List(view);
            listed = true;
            if (lister.Chains.Count == 0)
            {
                // The board's own shuffle comes when no chain is left.
                Step();
                continue;
            }

            var choice = strategy.Pick(lister, view, scene.LevelController.levelPorgress, random);
            var cells = lister.CellsOf(choice.Chain)[..choice.Length];
            if (!CloseEnough(cells))
            {
                Step();
                continue;
            }

            switch (TryChain(cells))
            {
                case ChainResult.Played:
                    moves++;
                    retries = 0;
                    break;
                case ChainResult.Refused:
                    refused++;
                    // The same pick comes back from a seeded strategy; after a few, play a random one.
                    if (++retries > RetriesPerChain && TryChain(AnyPair()) == ChainResult.Played) moves++;
                    break;
                case ChainResult.RefusedAfterTwo:
                    refused++;
                    moves++;
                    break;
            }
        }

        var progress = scene.LevelController.levelPorgress;
        var level = scene.LevelController.CurrentLevel;
        var outcome = session.Results.Count == results ? BotOutcome.Stuck
            : session.Results[^1] ? BotOutcome.Won : BotOutcome.Lost;
        return new BotRun(outcome, progress.moves, TargetsLeft(progress), bombsSeen.Count, shuffles - shufflesBefore,
            Math.Min(progress.currentWave + 1, level.targets.Count), Frames - firstFrame, moves, refused);
    }

    /// <summary>A chain the game took as a move: its cells, first cell first.</summary>
    public delegate void ChainHandler(ReadOnlySpan<Vector2Int> cells);

    /// <summary>Raised for every chain the game took as a move, once it is let go.</summary>
    public event ChainHandler? ChainPlayed;

    /// <summary>Runs before every frame the bot steps, with the frame's input queued: a recorder takes it here.</summary>
    public event Action? BeforeFrame;

    /// <summary>Steps one frame at the bot's fixed delta.</summary>
    public void Step()
    {
        BeforeFrame?.Invoke();
        session.World.Tick(delta);
        Frames++;
        CountBombs();
        AfterFrame?.Invoke();
    }

    private enum ChainResult
    {
        Played,
        Refused,

        /// <summary>Refused after two caps or more, which the lifted finger still played as a move.</summary>
        RefusedAfterTwo,
    }

    /// <summary>Press, drag, release; refused when the game does not take a cap the way the chain rules say it must.</summary>
    private ChainResult TryChain(ReadOnlySpan<Vector2Int> cells)
    {
        var input = session.World.Input;
        var chain = session.Scene.LevelController.selectedTileControllers;
        for (var i = 0; i < cells.Length; i++)
        {
            var point = ScreenPointOf(cells[i]);
            if (i == 0) input.Press(point);
            else input.Move(point);
            Step();
            if (chain.Count != i + 1 || chain[i].positionInGrid != cells[i])
            {
                var held = chain.Count;
                input.Release();
                Step();
                return held >= LevelController.MinChainLength ? ChainResult.RefusedAfterTwo : ChainResult.Refused;
            }
        }
        input.Release();
        Step();
        ChainPlayed?.Invoke(cells);
        return ChainResult.Played;
    }

    private ReadOnlySpan<Vector2Int> AnyPair() => lister.CellsOf(lister.Chains[random.Next(lister.Chains.Count)])[..2];

    private Vector2 ScreenPointOf(Vector2Int cell)
    {
        var element = session.Scene.Playfield.ElementAt(cell.x, cell.y);
        var world = element?.Transform.Position ?? new Vector3(cell.x, -1.25f, cell.y);
        var p = session.Scene.Camera.WorldToScreenPoint(world, session.World.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    private bool BoardIsOpen()
    {
        var flags = session.Scene.GameController;
        return flags.isPlayingLevel && flags.isCanMakeTurn;
    }

    /// <summary>
    /// Whether each cap stands near enough the one before it: the chain rules measure the distance between
    /// the caps as they stand, and a cap still sliding in from above can be too far from its neighbour.
    /// </summary>
    private bool CloseEnough(ReadOnlySpan<Vector2Int> cells)
    {
        var board = session.Scene.Playfield;
        for (var i = 1; i < cells.Length; i++)
        {
            if (board.ElementAt(cells[i - 1].x, cells[i - 1].y) is not { } a || board.ElementAt(cells[i].x, cells[i].y) is not { } b) return false;
            var d = a.Transform.Position - b.Transform.Position;
            if (d.X * d.X + d.Z * d.Z > MaxReach * MaxReach) return false;
        }
        return true;
    }

    private void CountBombs()
    {
        foreach (var element in session.Scene.LevelController.currentLevelTiles)
        {
            if (element is BombController bomb && !bombsSeen.Contains(bomb)) bombsSeen.Add(bomb);
        }
    }

    private static int TargetsLeft(LevelProgressModel progress)
    {
        if (progress.levelModel is not { } level || progress.currentWave >= level.targets.Count) return 0;
        var left = 0;
        foreach (var target in level.targets[progress.currentWave].levelTargetModels)
        {
            left += Math.Max(0, progress.GetTargetAmount(target.targetType));
        }
        return left;
    }
}
