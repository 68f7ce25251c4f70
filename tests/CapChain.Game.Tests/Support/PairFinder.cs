using CapChain.Game.Elements;
using CapChain.Game.Playfield;

namespace CapChain.Game.Tests.Support;

/// <summary>A player who only ever makes the shortest move: two neighbouring caps of one kind.</summary>
public static class PairFinder
{
    /// <summary>Two neighbouring unblocked caps of one kind, read from the board, or null when there are none.</summary>
    public static ((int x, int y) First, (int x, int y) Second)? FindPair(TestGame game)
    {
        var board = game.Board;
        // Direction by direction in the board's own order: side by side first, then above, then the diagonals.
        foreach (var (dx, dy) in Neighbours.Around)
        {
            for (var y = 0; y < board.height; y++)
            {
                for (var x = 0; x < board.width; x++)
                {
                    if (Chainable(game, x, y) is not { } a || Chainable(game, x + dx, y + dy) is not { } b) continue;
                    if (a.gameplayElementType == b.gameplayElementType) return ((x, y), (x + dx, y + dy));
                }
            }
        }
        return null;
    }

    private static GameplayElement? Chainable(TestGame game, int x, int y) =>
        game.At(x, y) is { } element && game.Board.MayChain(element) ? element : null;
}
