using CapChain.Engine.UI;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Tutorial;

/// <summary>The wooden-box hint of the fifth level neither traps the board nor takes presses meant for caps.</summary>
public sealed class FifthLevelHintTests
{
    private const int FifthLevel = 4;

    private static TestGame AtFifthLevel(LevelModel level, int seed = 1) =>
        TestGame.Start(Enumerable.Repeat(level, FifthLevel + 1).ToList(), seed, SaveFile.Holding(SaveFile.WithIndex(FifthLevel)));

    private static void StepUntilOpen(TestGame game) =>
        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 2f, "the board opening");

    [Fact]
    public void A_board_whose_fanta_caps_do_not_touch_is_shuffled_so_that_two_of_them_do()
    {
        // The hint leaves only the two fanta caps free, and they stand apart.
        var game = AtFifthLevel(Fixture.Level(new[]
        {
            "FPSC",
            "RCPS",
            "SPRF",
            "CSRP",
        }));
        StepUntilOpen(game);
        game.Step(0.1f);

        Assert.Contains("No chain was possible: the caps were shuffled", game.Services.Log.Lines);
        Assert.DoesNotContain("No chain is possible on this board, and no shuffle can make one", game.Services.Log.Lines);
        Assert.True(game.Scene.Tutorial.tutorialBox_WoodenBox.GameObject.ActiveSelf);
        Assert.All(game.Level.currentLevelTiles.Where(e => e.gameplayElementType != GameplayElementType.fantaCap),
            e => Assert.True(e.isBlocked, $"{e.gameplayElementType} at {e.positionInGrid} should stay blocked under the hint"));
        BoardInvariants.AssertAgree(game);

        var pair = PairFinder.FindPair(game);
        Assert.NotNull(pair);
        Assert.Equal(GameplayElementType.fantaCap, game.At(pair.Value.First.x, pair.Value.First.y)!.gameplayElementType);
        game.Chain(pair.Value.First, pair.Value.Second);
        Assert.Equal(9, game.Level.levelPorgress.moves);
    }

    [Fact]
    public void A_board_with_one_fanta_cap_is_not_blocked_by_the_hint()
    {
        // No arrangement gives a fanta chain, so the hint blocks nothing; the pepsi pair on the right is free.
        var game = AtFifthLevel(Fixture.Level(new[]
        {
            "FPSC",
            "RCPS",
            "SPRP",
            "CSRP",
        }));
        StepUntilOpen(game);

        Assert.All(game.Level.currentLevelTiles, e => Assert.False(e.isBlocked));
        Assert.True(game.Scene.Tutorial.tutorialBox_WoodenBox.GameObject.ActiveSelf);
        game.Chain((3, 0), (3, 1));
        Assert.Equal(9, game.Level.levelPorgress.moves);
    }

    // Seven wide like the shipped fifth level; fanta caps in the bottom-right corner, under the hint's
    // button as it slides in over the board.
    private static readonly string[] FantaInTheCorner =
    {
        "PSCPSCP",
        "CPSCPSC",
        "SCPSCPS",
        "PSCPSCP",
        "CPSCPSC",
        "SCPSCPS",
        "PSCPSFF",
    };

    [Fact]
    public void A_press_on_a_cap_under_the_sliding_hint_reaches_the_cap()
    {
        var game = AtFifthLevel(Fixture.Level(FantaInTheCorner));
        var hint = game.Scene.Tutorial.tutorialBox_WoodenBox;
        var button = hint.GameObject.GetComponentInChildren<Button>()!;
        // The button is drawn over the corner caps as the hint begins to slide in.
        var drawn = game.World.Ui.Layout(button.GameObject.GetComponent<RectTransform>()!);
        Assert.True(drawn.Contains(game.ScreenPointOf(6, 0)) || drawn.Contains(game.ScreenPointOf(5, 0)),
            $"the button at {drawn} should cover a corner cap at {game.ScreenPointOf(6, 0)}");

        game.Chain((6, 0), (5, 0));

        Assert.Equal(9, game.Level.levelPorgress.moves);
        Assert.True(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_hint_at_rest_still_takes_the_press_on_its_button()
    {
        var game = AtFifthLevel(Fixture.Level(FantaInTheCorner));
        var hint = game.Scene.Tutorial.tutorialBox_WoodenBox;
        var button = hint.GameObject.GetComponentInChildren<Button>()!;
        game.Step(1.1f);

        var centre = game.World.Ui.Layout(button.GameObject.GetComponent<RectTransform>()!).Center;
        game.World.Input.Press(centre);
        game.Frame();
        game.World.Input.Release();
        game.Frame();
        game.Step(1.1f);

        Assert.False(hint.GameObject.ActiveSelf);
        Assert.All(game.Level.currentLevelTiles, e => Assert.False(e.isBlocked));
        Assert.Equal(10, game.Level.levelPorgress.moves);
    }
}
