using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Game.UI;

namespace CapChain.Game.Bot;

/// <summary>
/// Runs that put a bomb, a shuffle or a restart at each frame of a move. The bot plays a level in a fresh
/// scene up to its first move; k frames after the release (for every k until the board has opened again)
/// the interruption comes, and the bot plays on for four seconds, every soak rule checked after every
/// frame. A first move that ends the level (a tutorial's chain that meets every target) lasts until its
/// result screen opens. The runs before the interruption are the same frame for frame, since the seed is.
/// </summary>
public static class MoveInterruptions
{
    private const int FramesAfter = 4 * 120;

    /// <summary>Every <paramref name="stride"/>-th frame of the first move, each with every interruption.</summary>
    public static SoakReport Run(IReadOnlyList<LevelModel> levels, int level, int seed, int stride = 1)
    {
        var breaks = new List<string>();
        if (FirstMove(levels, level, seed) is not var (release, length))
        {
            breaks.Add($"level {level + 1} ({levels[level].name}), seed {seed}: the bot made no whole move in a minute");
            return new SoakReport(0, 0, 0, 0, 0, breaks);
        }
        long frames = 0;
        int runs = 0, exceptions = 0;
        foreach (var interruption in Enum.GetValues<Interruption>())
        {
            for (var k = 0; k <= length; k += stride)
            {
                runs++;
                var where = $"level {level + 1} ({levels[level].name}), seed {seed}, {interruption} {k} frames into the first move";
                var session = BotSession.Start(levels, level, seed);
                var bot = new BotPlayer(session, new GreedyStrategy(), seed);
                var watch = new SoakWatch(session, bot);
                var at = release + k;
                var restarted = false;
                bot.AfterFrame += () =>
                {
                    if (bot.Frames == at) restarted = Interrupt(session, interruption, new Random(seed * 7919 + k));
                    watch.Check();
                };
                try
                {
                    bot.PlayLevel(frameLimit: (int)at + FramesAfter);
                    while (bot.Frames < at + FramesAfter) bot.Step();
                }
                catch (Exception e)
                {
                    exceptions++;
                    breaks.Add(watch.Thrown(where, e));
                }
                if (restarted && session.Starts < 2) breaks.Add($"{where}: the level did not start again");
                watch.Report(where, breaks);
                frames += bot.Frames;
            }
        }
        return new SoakReport(runs, frames, 0, 0, exceptions, breaks);
    }

    /// <summary>
    /// The frame of the bot's first release and the frames until the board opens again or the level ends;
    /// null without a whole move.
    /// </summary>
    private static (long Release, int Length)? FirstMove(IReadOnlyList<LevelModel> levels, int level, int seed)
    {
        var session = BotSession.Start(levels, level, seed);
        var bot = new BotPlayer(session, new GreedyStrategy(), seed);
        var scene = session.Scene;
        long release = -1, reopened = -1;
        var moves = -1;
        bot.AfterFrame += () =>
        {
            var progress = scene.LevelController.levelPorgress;
            if (moves < 0) moves = progress.moves;
            else if (release < 0 && progress.moves < moves) release = bot.Frames;
            else if (release >= 0 && reopened < 0 && (scene.GameController.isCanMakeTurn || session.Results.Count > 0)) reopened = bot.Frames;
        };
        bot.PlayLevel(frameLimit: 60 * 120);
        return reopened < 0 ? null : (release, (int)(reopened - release));
    }

    private static IEnumerator HeldShuffle(MainScene scene)
    {
        using var hold = scene.GameController.HoldInput();
        yield return scene.Playfield.StartRoutine(scene.Playfield.ShuffleCaps());
    }

    private static T? FindView<T>(World world) where T : Behaviour
    {
        var stack = new Stack<Transform>();
        foreach (var root in world.Roots) stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.GameObject.GetComponent<T>() is { IsDestroyed: false } view) return view;
            foreach (var child in t.Children) stack.Push(child);
        }
        return null;
    }

    /// <summary>Puts the interruption in; for a restart, false when no screen a player could restart from is there.</summary>
    private static bool Interrupt(BotSession session, Interruption interruption, Random random)
    {
        var scene = session.Scene;
        var board = scene.Playfield;
        switch (interruption)
        {
            case Interruption.Bomb:
                var standing = new List<Vector2Int>();
                for (var x = 0; x < board.width; x++)
                {
                    for (var y = 0; y < board.height; y++)
                    {
                        if (board.ElementAt(x, y) is { } element && board.IsStayingCap(element)) standing.Add(new Vector2Int(x, y));
                    }
                }
                if (standing.Count == 0) return false;
                var cell = standing[random.Next(standing.Count)];
                board.CreateGameplayElement(cell.x, cell.y, GameplayElementType.bomb);
                return false;
            case Interruption.Shuffle:
                // As the board's own shuffles do, it holds the board closed while the caps slide.
                scene.GameController.Level.Start(board, HeldShuffle(scene));
                return false;
            case Interruption.Restart:
                // The way a player restarts: the level ends in a defeat and the defeat screen's button is pressed.
                if (scene.GameController.isPlayingLevel)
                {
                    scene.GameController.Defeat();
                    FindView<DefeatView>(session.World)?.ResetButtonPressed();
                    return true;
                }
                // A level this move has ended: its result screen's button starts the next level. While the wave
                // change runs, before that screen opens, a player has nothing to restart from.
                if (FindView<VictoryView>(session.World) is { } victory)
                {
                    victory.NextLevelButtonPressed();
                    return true;
                }
                if (FindView<DefeatView>(session.World) is { } defeat)
                {
                    defeat.ResetButtonPressed();
                    return true;
                }
                return false;
        }
        return false;
    }
}
