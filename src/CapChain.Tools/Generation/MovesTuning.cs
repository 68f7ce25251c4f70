namespace CapChain.Tools.Generation;

/// <summary>
/// Moves and stars for a wanted win rate, from one long measurement: a bot plays the same whatever the
/// level's moves, so a run it won in u moves is won with any M ≥ u moves and lost with fewer, and the win
/// rate with M moves is the share of runs won in M moves or fewer. With the same seeds, a simulation of the
/// level with M moves gives exactly that rate.
/// </summary>
public sealed record MovesTuning(int Moves, double WinRate, IReadOnlyList<int> Stars)
{
    /// <summary>Share of the wins that reach two stars, and three.</summary>
    public const double TwoStarShare = 0.5, ThreeStarShare = 0.2;

    /// <summary>The win rate with <paramref name="moves"/> moves, of <paramref name="runs"/> runs whose wins used <paramref name="movesUsedOnWins"/>.</summary>
    public static double RateAt(IReadOnlyList<int> movesUsedOnWins, int runs, int moves) =>
        runs <= 0 ? 0 : movesUsedOnWins.Count(u => u <= moves) / (double)runs;

    /// <summary>
    /// The moves whose win rate lies in [<paramref name="low"/>, <paramref name="high"/>] nearest its middle,
    /// or null when no number of moves lands in the band (the rate jumps over it, or never gets there).
    /// </summary>
    public static MovesTuning? For(IReadOnlyList<int> movesUsedOnWins, int runs, double low, double high)
    {
        ArgumentNullException.ThrowIfNull(movesUsedOnWins);
        if (movesUsedOnWins.Count == 0) return null;
        var middle = (low + high) / 2;
        MovesTuning? best = null;
        for (var moves = 1; moves <= movesUsedOnWins.Max(); moves++)
        {
            var rate = RateAt(movesUsedOnWins, runs, moves);
            if (rate < low || rate > high) continue;
            if (best is not null && Math.Abs(rate - middle) >= Math.Abs(best.WinRate - middle)) continue;
            best = new MovesTuning(moves, rate, StarsFor(movesUsedOnWins, moves));
        }
        return best;
    }

    /// <summary>The moves whose win rate comes nearest <paramref name="rate"/> (the fewer moves on a tie), or null without a win.</summary>
    public static MovesTuning? Nearest(IReadOnlyList<int> movesUsedOnWins, int runs, double rate)
    {
        ArgumentNullException.ThrowIfNull(movesUsedOnWins);
        if (movesUsedOnWins.Count == 0) return null;
        var best = 1;
        for (var moves = 1; moves <= movesUsedOnWins.Max(); moves++)
        {
            if (Math.Abs(RateAt(movesUsedOnWins, runs, moves) - rate) < Math.Abs(RateAt(movesUsedOnWins, runs, best) - rate) - 1e-12) best = moves;
        }
        return new MovesTuning(best, RateAt(movesUsedOnWins, runs, best), StarsFor(movesUsedOnWins, best));
    }

    /// <summary>
    /// One star for any win; two for the moves left that half of the bot's wins keep, three for what a fifth of
    /// them keep; each reachable (below the moves) and above the one before.
    /// </summary>
    public static IReadOnlyList<int> StarsFor(IReadOnlyList<int> movesUsedOnWins, int moves)
    {
        ArgumentNullException.ThrowIfNull(movesUsedOnWins);
        var left = movesUsedOnWins.Where(u => u <= moves).Select(u => moves - u).OrderDescending().ToList();
        int Kept(double share) => left.Count == 0 ? 0 : left[Math.Clamp((int)Math.Ceiling(share * left.Count) - 1, 0, left.Count - 1)];
        var three = Math.Clamp(Kept(ThreeStarShare), 2, Math.Max(2, moves - 1));
        var two = Math.Clamp(Kept(TwoStarShare), 1, three - 1);
        return [0, two, three];
    }
}
