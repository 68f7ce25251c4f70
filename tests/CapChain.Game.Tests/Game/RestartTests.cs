using CapChain.Game.Elements;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Game;

public sealed class RestartTests
{
    // Seconds after the release at which the level is started again, for a chain of two (caps vanishing,
    // the pause before the end step, the fall, the refill) and a chain of eight (the bomb placed, appearing,
    // swelling, and its own move sequence running).
    [Theory]
    [InlineData(2, 0.0f)]
    [InlineData(2, 0.05f)]
    [InlineData(2, 0.3f)]
    [InlineData(2, 0.6f)]
    [InlineData(2, 1.05f)]
    [InlineData(8, 0.1f)]
    [InlineData(8, 0.3f)]
    [InlineData(8, 0.7f)]
    [InlineData(8, 1.1f)]
    [InlineData(8, 1.45f)]
    [InlineData(8, 1.8f)]
    [InlineData(8, 2.3f)]
    public void A_level_started_again_mid_move_gets_an_intact_board(int length, float after)
    {
        var game = TestGame.Start(new[] { Fixture.Level(Fixture.FantaBlock, moves: 6) });
        game.Chain(Fixture.Snake[..length]);
        game.Step(after);
        var old = game.Level.currentLevelTiles.ToArray();

        game.Level.StartLevel();
        game.Frame();

        Assert.All(old, e => Assert.True(e.IsDestroyed));
        Assert.Empty(game.Level.selectedTileControllers);
        Assert.Equal(0, game.Scene.ComboBooster.boosterCounter);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);

        game.Step(3f);

        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
        Assert.DoesNotContain(game.Level.currentLevelTiles, e => old.Contains(e));
        Assert.DoesNotContain(game.Level.currentLevelTiles, e => e is BombController);
        Assert.True(game.Scene.GameController.isPlayingLevel);
        Assert.True(game.Scene.GameController.isCanMakeTurn);
        Assert.Equal(6, game.Level.levelPorgress.moves);
        Assert.Equal(new[] { "started 0", "started 0" }, game.Services.Sdk.Events);

        // The new board plays as a fresh one.
        var pair = new[] { game.Cap(0, 0), game.Cap(1, 0) };
        game.Press(0, 0);
        game.SlideTo(1, 0);
        Assert.Equal(pair, game.Level.selectedTileControllers);
        game.Release();
        game.Step(2f);
        Assert.Equal(5, game.Level.levelPorgress.moves);
        Assert.All(pair, c => Assert.True(c.IsDestroyed));
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    [Theory]
    [InlineData(2, 110)]
    [InlineData(8, 200)]
    public void A_level_started_again_at_any_frame_of_a_move_gets_an_intact_board(int length, int lastFrame)
    {
        // Every frame from the release until the move (and its bomb's chain) has refilled the board:
        // whatever of the old board is about to finish must not reach into the new one.
        for (var frames = 0; frames < lastFrame; frames++)
        {
            var game = TestGame.Start(new[] { Fixture.Level(Fixture.FantaBlock, moves: 6) });
            game.Chain(Fixture.Snake[..length]);
            for (var i = 0; i < frames; i++) game.Frame();

            game.Level.StartLevel();
            var built = game.Level.currentLevelTiles.ToArray();
            game.Step(0.2f);

            Assert.True(built.SequenceEqual(game.Level.currentLevelTiles), $"restart {frames} frames after the release changed the new board");
            Assert.True(game.Scene.GameController.isCanMakeTurn, $"restart {frames} frames after the release left input closed");
            BoardInvariants.AssertAgree(game);
        }
    }
}
