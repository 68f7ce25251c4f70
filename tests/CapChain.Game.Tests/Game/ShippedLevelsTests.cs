using CapChain.Game.Core;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Game;

public sealed class ShippedLevelsTests
{
    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < TestGame.ShippedLevels().Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void More_than_six_levels_are_shipped()
    {
        Assert.True(TestGame.ShippedLevels().Count > 6);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void A_shipped_level_plays_move_by_move_to_its_end(int index)
    {
        var levels = TestGame.ShippedLevels();
        var game = TestGame.Start(levels, seed: 100 + index, before: SaveFile.Holding(SaveFile.WithIndex(index)));
        var flags = game.Scene.GameController;
        Assert.Same(levels[index], game.Level.CurrentLevel);
        var allowed = levels[index].moves;
        // A wave cleared by the last move still allows one more move in the next wave.
        var extra = levels[index].targets.Count - 1;
        var made = 0;

        // The level has ended once the publisher has heard its result; a wave change closes the board for a while.
        bool Ended() => game.Services.Sdk.Events.Count > 1;
        while (!Ended())
        {
            game.StepUntil(() => (flags.isCanMakeTurn && flags.isPlayingLevel) || Ended(), 10f, $"level {index}: the board opening after move {made}");
            if (Ended()) break;
            // The board opens while the new caps are still sliding in.
            BoardInvariants.AssertAgree(game, atRest: false);
            BoardInvariants.AssertFull(game);

            var pair = PairFinder.FindPair(game);
            Assert.True(pair is not null, $"level {index}: no chain of two after move {made}");
            var movesLeft = game.Level.levelPorgress.moves;
            game.Chain(pair.Value.First, pair.Value.Second);
            made++;
            Assert.Equal(Math.Max(0, movesLeft - 1), game.Level.levelPorgress.moves);
            Assert.True(made <= allowed + extra, $"level {index}: still playing after {made} moves of {allowed}");
        }

        // The bot either clears the last wave within the moves or runs out of them.
        var result = game.Services.Sdk.Events[^1];
        Assert.Equal($"started {index}", game.Services.Sdk.Events[0]);
        Assert.Equal(2, game.Services.Sdk.Events.Count);
        if (result == $"finished true 0 {index}")
        {
            Assert.Equal(index + 1, GameController.GameModel.currentlevelIndex);
        }
        else
        {
            Assert.Equal($"finished false 0 {index}", result);
            Assert.InRange(made, allowed, allowed + extra);
            Assert.Equal(0, game.Level.levelPorgress.moves);
            Assert.Equal(index, GameController.GameModel.currentlevelIndex);
            Assert.Empty(game.Services.Data.Writes);
        }

        game.Step(2f);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }
}
