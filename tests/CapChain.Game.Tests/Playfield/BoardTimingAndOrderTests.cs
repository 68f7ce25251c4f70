using CapChain.Game.Elements;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Playfield;

/// <summary>The board's build order, the length of its fall and refill, and a landing cap's hold on its cell.</summary>
public sealed class BoardTimingAndOrderTests
{
    [Fact]
    public void The_level_lists_its_elements_column_by_column_bottom_to_top_skipping_holes()
    {
        // Two fanta caps touch, so the board opens as built, without a shuffle.
        var game = OrdinaryLevel.Start(Fixture.Level(new[] { "FS.", "F4C", "PR." }));

        var cells = game.Level.currentLevelTiles.Select(e => (e.positionInGrid.x, e.positionInGrid.y)).ToArray();

        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2), (2, 1) }, cells);
    }

    [Fact]
    public void One_second_after_the_fall_begins_every_element_rests_on_its_cell()
    {
        // The fall takes half a second, and the refill that follows it half a second more.
        var game = OrdinaryLevel.Start(Fixture.Level(Fixture.FourFantaAtBottom));
        var above = game.At(0, 1);
        game.Chain((0, 0), (1, 0));
        var fell = game.StepUntil(() => game.At(0, 0) == above, 2f, "the fall");

        game.Step(1f - 2 * TestGame.Delta);
        // The refill's caps are still coming down two frames before.
        Assert.NotNull(BoardChecks.Settled(game.Board, sliding: false));
        game.Frame();
        game.Frame();

        Assert.InRange(game.World.Time - fell, 1.0, 1.0 + 2 * TestGame.Delta);
        Assert.Null(BoardChecks.Full(game.Board));
        Assert.Null(BoardChecks.Settled(game.Board, sliding: false));
    }

    [Fact]
    public void A_cap_landing_in_its_box_leaves_the_cell_a_fall_gave_another_element()
    {
        // The two fanta caps fly into their box (0.45 s); a fall that starts meanwhile gives their cells
        // to the caps above, which must keep them when the flyers land.
        var game = OrdinaryLevel.Start(Fixture.Level(Fixture.FourFantaAtBottom));
        var flyers = new[] { game.Cap(0, 0), game.Cap(1, 0) };
        game.Chain((0, 0), (1, 0));
        game.Frame();
        Assert.All(flyers, c => Assert.True(game.Board.IsLeaving(c)));
        game.Board.StartFallingAnimation();
        var newcomers = new[] { game.At(0, 0), game.At(1, 0) };
        Assert.DoesNotContain(newcomers, n => n is null || flyers.Contains(n));

        game.StepUntil(() => flyers.All(c => c.IsDestroyed), 1f, "the landing");

        Assert.Same(newcomers[0], game.At(0, 0));
        Assert.Same(newcomers[1], game.At(1, 0));
        Assert.Null(BoardChecks.GridAgrees(game.Board, new HashSet<GameplayElement>(), whileMoving: true));
    }
}
