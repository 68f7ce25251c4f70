/*
 * Tests what the board does when no two caps of a kind touch: it shuffles before giving the player
 * the turn, or draws two caps anew if no shuffle can help. The check is exercised at the opening
 * of a level and after a refill. The tests tell the outcomes apart by log lines, and compare
 * sorted kinds to show that a shuffle moves caps without changing them.
 */
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Playfield;

public sealed class ShuffleTests
{
    private const string Shuffled = "No chain was possible: the caps were shuffled";

    // No cap has a neighbour of its kind among the eight around it; a hole at (2, 1), a box at (1, 0).
    private static readonly string[] Stuck =
    {
        "PF.S",
        "S4CP",
    };

    [Fact]
    public void A_board_without_a_possible_chain_is_shuffled_when_it_opens()
    {
        // The first frame is held back so that the test can run it itself and look at the board
        // right after the shuffle.
        var game = OrdinaryLevel.Start(Fixture.Level(Stuck), firstFrame: false);
        var kinds = KindsOf(Fixture.Level(Stuck));

        game.Frame();

        Assert.Contains(Shuffled, game.Services.Log.Lines);
        Assert.False(game.Scene.GameController.isCanMakeTurn);
        Assert.True(game.Board.HasPossibleChain());
        Assert.Equal(kinds, CapKinds(game));
        Assert.Null(game.At(2, 1));
        Assert.IsType<WoodenBoxController>(game.At(1, 0));
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 1), (2, 0), (3, 0), (3, 1) }, CapCells(game));
        // The grid already has its new order while the turn is still closed, so positions over the
        // cells are checked only after the opening.
        BoardInvariants.AssertAgree(game, atRest: false);

        var opened = game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 1f, "the board opening");
        Assert.InRange(opened, 0.3, 0.45);
        game.Step(0.1f);
        BoardInvariants.AssertAgree(game);

        var pair = PairFinder.FindPair(game);
        Assert.NotNull(pair);
        game.Chain(pair.Value.First, pair.Value.Second);
        // The fixture grants 10 moves and the chain costs one, which shows that the shuffled board
        // is playable.
        Assert.Equal(9, game.Level.levelPorgress.moves);
    }

    [Fact]
    public void A_board_with_a_chain_is_left_as_built()
    {
        // The sprites at (2, 0) and (3, 1) touch only diagonally, and that is enough for a chain.
        var layout = new[] { "PF.S", "S4SP" };
        var game = TestGame.Start(new[] { Fixture.Level(layout) });

        Assert.DoesNotContain(Shuffled, game.Services.Log.Lines);
        Assert.True(game.Scene.GameController.isCanMakeTurn);
        Assert.Equal(GameplayElementType.spriteCap, game.At(2, 0)!.gameplayElementType);
    }

    [Fact]
    public void A_refill_that_leaves_no_chain_is_shuffled_before_the_board_opens()
    {
        // After the two fanta caps go, pepsi and sprite fall and the refill brings cola over pepsi and
        // fanta over sprite: nothing touches its kind.
        var game = TestGame.Start(new[] { Fixture.Level(new[] { "PSC", "FFR" }) });
        // Kept so that its arrival in row 0 can mark the end of the fall.
        var pepsi = game.Cap(0, 1);
        game.Chain((0, 0), (1, 0));
        Assert.DoesNotContain(Shuffled, game.Services.Log.Lines);
        // With five equal weights 0.9 draws cola and 0.3 fanta. They are queued after the chain,
        // and column 0 draws first.
        game.Services.Random.EnqueueValues(0.9f, 0.3f);

        game.StepUntil(() => game.At(0, 0) == pepsi, 1f, "the fall");
        var refilled = game.StepUntil(() => game.At(0, 1) is not null && game.At(1, 1) is not null, 1f, "the refill");
        Assert.Equal(GameplayElementType.colaCap, game.At(0, 1)!.gameplayElementType);
        Assert.Equal(GameplayElementType.fantaCap, game.At(1, 1)!.gameplayElementType);
        // The board now holds two colas, at (0, 1) and (2, 1), one column too far apart to touch;
        // a shuffle can therefore bring them together.
        var kinds = CapKinds(game);

        var opened = game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 2f, "the board opening");

        Assert.Contains(Shuffled, game.Services.Log.Lines);
        // The turn must stay closed while the shuffle plays.
        Assert.True(opened - refilled > 0.3);
        Assert.True(game.Board.HasPossibleChain());
        Assert.Equal(kinds, CapKinds(game));
        game.Step(0.5f);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    /// <summary>
    /// Five different kinds have no pair in any order, so two caps must change kind before the
    /// board can open.
    /// </summary>
    [Fact]
    public void A_board_that_no_shuffle_can_mend_gets_two_caps_drawn_anew_and_opens()
    {
        var game = TestGame.Start(new[] { Fixture.Level(new[] { "PFSRC" }) });
        game.Step(0.5f);

        Assert.DoesNotContain("No chain is possible on this board, and no shuffle can make one", game.Services.Log.Lines);
        Assert.Contains(game.Services.Log.Lines, l => l.Contains("were drawn anew as", StringComparison.Ordinal));
        Assert.True(game.Scene.GameController.isCanMakeTurn);
        Assert.True(game.Board.HasPossibleChain());
    }

    /// <summary>
    /// Sorting the names makes two boards equal when they hold the same number of each kind,
    /// wherever the caps stand.
    /// </summary>
    private static string[] KindsOf(LevelModel level) =>
        level.arrayEnum.GetValues().Cast<GameplayElementType>().Where(k => k.IsCap()).Select(k => k.ToString()).Order().ToArray();

    private static string[] CapKinds(TestGame game) =>
        game.Level.currentLevelTiles.OfType<CapController>().Select(c => c.gameplayElementType.ToString()).Order().ToArray();

    private static (int, int)[] CapCells(TestGame game) =>
        game.Level.currentLevelTiles.OfType<CapController>().Select(c => (c.positionInGrid.x, c.positionInGrid.y)).Order().ToArray();
}
