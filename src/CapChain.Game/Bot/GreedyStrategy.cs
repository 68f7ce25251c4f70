using CapChain.Game.Playfield;
using CapChain.Game.Level;

namespace CapChain.Game.Bot;

/// <summary>
/// The chain that takes most off what the current wave still asks for (caps counted against their box
/// and the all-caps target, cans from crates the chain breaks), then the one that knocks most crates
/// while cans are asked for, then the longer one.
/// </summary>
public sealed class GreedyStrategy : BotStrategy
{
    public const string Id = "greedy";

    private int[] knocked = Array.Empty<int>();
    private int stamp;

    public override string Name => Id;

    public override ChainChoice Pick(ChainLister lister, BoardView board, LevelProgressModel progress, Random random)
    {
        var best = lister.Chains[0];
        (int gain, int knocks, int length) bestScore = (-1, 0, 0);
        foreach (var chain in lister.Chains)
        {
            var score = Score(lister, board, progress, chain);
            if (score.CompareTo(bestScore) > 0)
            {
                best = chain;
                bestScore = score;
            }
        }
        return new ChainChoice(best, best.Length);
    }

    /// <summary>What the chain takes off the wave's counters, the crates it knocks (when cans are asked for) and its length.</summary>
    public (int gain, int knocks, int length) Score(ChainLister lister, BoardView board, LevelProgressModel progress, Chain chain)
    {
        var gain = 0;
        if (WaveAsksFor(progress, chain.Kind))
        {
            gain += Math.Clamp(progress.GetTargetAmount(chain.Kind), 0, chain.Length);
            if (WaveAsksFor(progress, GameplayElementType.allCaps)) gain += Math.Clamp(progress.allTilesAmount, 0, chain.Length);
        }

        var knocks = 0;
        var cans = WaveAsksFor(progress, GameplayElementType.coronaCan) ? Math.Max(0, progress.coronaCansAmount) : 0;
        if (cans > 0)
        {
            var breaks = 0;
            NextStamp(board.Width * board.Height);
            foreach (var cell in lister.CellsOf(chain))
            {
                // A collected cap knocks the crates left, right, above and below it; one knock each per move.
                Knock(board, cell.x - 1, cell.y, ref knocks, ref breaks);
                Knock(board, cell.x + 1, cell.y, ref knocks, ref breaks);
                Knock(board, cell.x, cell.y + 1, ref knocks, ref breaks);
                Knock(board, cell.x, cell.y - 1, ref knocks, ref breaks);
            }
            gain += Math.Min(breaks, cans);
        }
        return (gain, knocks, chain.Length);
    }

    private void Knock(BoardView board, int x, int y, ref int knocks, ref int breaks)
    {
        if (board.KindAt(x, y) is not { } kind || !kind.IsWoodenBox()) return;
        var i = x + y * board.Width;
        if (knocked[i] == stamp) return;
        knocked[i] = stamp;
        knocks++;
        if (board.HitPointsAt(x, y) <= 0) breaks++;
    }

    private void NextStamp(int cells)
    {
        if (knocked.Length < cells) knocked = new int[cells];
        stamp++;
    }

    private static bool WaveAsksFor(LevelProgressModel progress, GameplayElementType kind)
    {
        if (progress.levelModel is not { } level || progress.currentWave >= level.targets.Count) return false;
        foreach (var target in level.targets[progress.currentWave].levelTargetModels)
        {
            if (target.targetType == kind) return true;
        }
        return false;
    }
}
