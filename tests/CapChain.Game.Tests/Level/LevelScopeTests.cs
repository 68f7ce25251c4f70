using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;
using CapChain.Game.Tests.UI;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.Level;

/// <summary>
/// A level ends everything it and its moves started: nothing of a lost level reaches into the next try,
/// and nothing more happens to a board once its level is over.
/// </summary>
public sealed class LevelScopeTests
{
    private static IEnumerable<GameplayElement> Others(TestGame game) =>
        game.Level.currentLevelTiles.Where(e => e.gameplayElementType != GameplayElementType.fantaCap);

    /// <summary>Loses the level with its last move, a chain over <paramref name="cells"/>, and presses "Try again" at once.</summary>
    private static void LoseAndTryAgain(TestGame game, params (int x, int y)[] cells)
    {
        game.Level.levelPorgress.moves = 1;
        game.Chain(cells);
        game.StepUntil(() => Screens.All<DefeatView>(game).Count == 1, 2f, "the defeat screen");
        Screens.Single<DefeatView>(game).ResetButtonPressed();
        game.Frame();
    }

    [Fact]
    public void A_quick_try_again_on_the_fifth_level_keeps_the_crate_hint_blocking()
    {
        // Every move closes the first level's box; that close's end step unblocks every cap 1 s after
        // the move began, which here falls into the new try, under the crate hint.
        var level = Fixture.Level(Fixture.FantaRowBoard);
        var game = TestGame.Start(Enumerable.Repeat(level, 5).ToArray(), before: SaveFile.Holding(SaveFile.WithIndex(4)));
        game.Step(1.1f);

        LoseAndTryAgain(game, (0, 2), (1, 2));
        Assert.True(game.Scene.GameController.isPlayingLevel);
        game.Step(1.5f);

        Assert.True(game.Scene.Tutorial.tutorialBox_WoodenBox.GameObject.ActiveSelf);
        Assert.NotEmpty(Others(game));
        Assert.All(Others(game), e => Assert.True(e.isBlocked, $"{e.gameplayElementType} at {e.positionInGrid} is free under the hint"));
    }

    [Fact]
    public void A_wave_banner_of_a_lost_try_is_gone_when_the_level_starts_again()
    {
        // The first wave is met by the first chain; the second by none.
        var game = Hud.Session.Start(Fixture.Level(Fixture.FourFantaAtBottom, moves: 3, waves: """
            [[{"target": "fantaCap", "amount": 2}],
             [{"target": "colaCap", "amount": 40}]]
            """));
        var banner = game.Scene.LevelView.banner!;
        game.Chain((0, 0), (1, 0));
        game.StepUntil(() => banner.group.Alpha > 0f, 5f, "the wave banner");
        Assert.Equal("Wave 2 of 2", banner.label.Text);
        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 2f, "the board opening");

        LoseAndTryAgain(game, (2, 0), (3, 0));
        Assert.Equal(0, game.Level.levelPorgress.currentWave);

        Assert.Equal(0f, banner.group.Alpha);
        game.Step(0.5f);
        Assert.Equal(0f, banner.group.Alpha);
    }

    [Fact]
    public void A_board_is_not_shuffled_behind_the_defeat_screen()
    {
        // After the two fanta caps go, pepsi and sprite fall and the refill brings cola over pepsi and
        // fanta over sprite: nothing touches its kind, which in play would shuffle the board.
        var game = OrdinaryLevel.Start(Fixture.Level(new[] { "PSC", "FFR" }, moves: 1));
        game.Services.Random.EnqueueValues(0.9f, 0.3f);
        game.Chain((0, 0), (1, 0));
        game.StepUntil(() => !game.Scene.GameController.isPlayingLevel, 2f, "the defeat");
        var shuffles = 0;
        game.Board.OnCapsShuffled += () => shuffles++;

        game.Step(3f);

        Assert.Equal(0, shuffles);
        Assert.DoesNotContain("No chain was possible: the caps were shuffled", game.Services.Log.Lines);
        Assert.NotEqual(LevelView.ShuffleNotice, game.Scene.LevelView.banner!.label.Text);
        // The move's fall and refill still finish the picture behind the screen.
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
        Assert.Single(Screens.All<DefeatView>(game));
    }
}
