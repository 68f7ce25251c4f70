/*
 * Extreme level indexes must neither overflow nor stop a level from starting. One test wins a real
 * level at the largest int and follows the index through the event, the memory and the save; the
 * other puts an index straight into memory and starts a level from it.
 */
using CapChain.Game.Core;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Core;

public sealed class LevelIndexBoundsTests
{
    // One move wins: the wave asks for the two fanta caps at the bottom left.
    private static readonly string[] Board = Fixture.TwoFantaAtBottom;

    [Fact]
    public void A_victory_at_the_largest_index_keeps_it_and_the_next_level_starts()
    {
        var level = Fixture.Level(Board, waves: """[[{"target": "fantaCap", "amount": 2}]]""");
        var game = TestGame.Start(new[] { level, level }, before: SaveFile.Holding(SaveFile.WithIndex(int.MaxValue)));

        game.Chain((0, 0), (1, 0));
        // The level's start is already the first event, so a second one means the result has
        // arrived.
        game.StepUntil(() => game.Services.Sdk.Events.Count > 1, what: "the victory");

        Assert.Equal($"finished true 0 {int.MaxValue}", game.Services.Sdk.Events[^1]);
        // Adding one here would wrap round to int.MinValue, so the index has to stay where it is.
        Assert.Equal(int.MaxValue, GameController.GameModel.currentlevelIndex);
        Assert.Equal(SaveFile.WithIndex(int.MaxValue), game.Services.Data.Writes[^1].Text);

        game.Level.StartLevel();
        Assert.True(game.Scene.GameController.isPlayingLevel);
        Assert.Equal($"started {int.MaxValue}", game.Services.Sdk.Events[^1]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void Any_index_in_memory_starts_a_level(int index)
    {
        var level = Fixture.Level(Board);
        var game = TestGame.Start(new[] { level, level });
        // The index is set after the game has started, so it reaches StartLevel without passing
        // through the loading of a save.
        GameController.PlayHere(index);

        game.Level.StartLevel();

        // Both entries are the same object, so this holds whichever of them is chosen.
        Assert.Same(level, game.Level.CurrentLevel);
        Assert.Equal(index, GameController.PlayedLevelIndex);
        BoardInvariants.AssertFull(game);
    }
}
