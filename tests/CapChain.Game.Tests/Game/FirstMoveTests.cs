/*
 * Plays one chain of two from touch to reopened board and checks the outcome as a whole: the move
 * is spent and input closes at once, and two seconds later the board is full again and open. The
 * exact timing of the steps in between is not checked here.
 */
using CapChain.Engine.Services;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Game;

public sealed class FirstMoveTests
{
    // Row 0 of the picture is the top of the board: board row y is picture row (height - 1 - y).
    private static readonly string[] TwoFantaAtBottom = Fixture.TwoFantaAtBottom;

    [Fact]
    public void A_chain_of_two_costs_a_move_vanishes_falls_refills_and_reopens_input()
    {
        var game = TestGame.Start(new[] { Fixture.Level(TwoFantaAtBottom, moves: 5) });
        Assert.True(game.Scene.GameController.isCanMakeTurn);
        var before = game.Level.currentLevelTiles.Count;
        var above = game.At(0, 1);

        game.Chain((0, 0), (1, 0));

        Assert.Equal(4, game.Level.levelPorgress.moves);
        Assert.False(game.Scene.GameController.isCanMakeTurn);
        game.Step(2f);
        Assert.True(game.Scene.GameController.isCanMakeTurn);
        Assert.Equal(before, game.Level.currentLevelTiles.Count);
        // The cap that stood at (0, 1) has fallen one row into the emptied cell; it is the same
        // object and not a new one.
        Assert.Same(above, game.At(0, 0));
        Assert.Contains(HapticPreset.MediumImpact, game.Services.Haptics.Played);
        Assert.Contains("correctMove", game.Services.Audio.Played);
    }
}
