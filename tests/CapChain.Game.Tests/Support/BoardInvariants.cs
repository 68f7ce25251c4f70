using CapChain.Game.Elements;
using CapChain.Game.Playfield;

namespace CapChain.Game.Tests.Support;

/// <summary>The board's checks (the soak's own) as assertions, for the moments a test waits on the board.</summary>
public static class BoardInvariants
{
    /// <summary>
    /// The grid and the level's list agree and nothing listed is on its way out; with
    /// <paramref name="atRest"/>, each element also stands over its cell.
    /// </summary>
    public static void AssertAgree(TestGame game, bool atRest = true)
    {
        Assert.Null(BoardChecks.GridAgrees(game.Board, new HashSet<GameplayElement>(), whileMoving: false));
        if (atRest) Assert.Null(BoardChecks.Settled(game.Board, sliding: false));
    }

    /// <summary>Elements that stay on every marked cell.</summary>
    public static void AssertFull(TestGame game) => Assert.Null(BoardChecks.Full(game.Board));
}
