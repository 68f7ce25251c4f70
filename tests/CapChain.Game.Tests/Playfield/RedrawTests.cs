using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Playfield;

/// <summary>A board on which no order of its caps makes a chain gets two touching caps of one kind instead of trapping the player.</summary>
public sealed class RedrawTests
{
    // Five caps of five kinds: no shuffle can chain them; the crate and the hole stay.
    private static readonly string[] FiveKinds =
    {
        "PF.S",
        "R4C.",
    };

    public static TheoryData<string, int> Weights() => new()
    {
        { """{"pepsiCap": 1, "fantaCap": 1, "spriteCap": 1, "redBullCap": 1, "colaCap": 1}""", 1 },
        { """{"pepsiCap": 1, "fantaCap": 1, "spriteCap": 1, "redBullCap": 1, "colaCap": 1}""", 2 },
        // Weights that draw no cap at all: the first cap's kind serves for both.
        { BoxesOnly, 1 },
    };

    // The loader refuses weights that draw no cap; a level made in code can still carry them.
    private const string BoxesOnly = "boxes only";

    [Theory]
    [MemberData(nameof(Weights))]
    public void Two_touching_caps_are_drawn_anew_and_the_player_can_chain_them(string weights, int seed)
    {
        var waves = """[[{"target": "coronaCan", "amount": 1}]]""";
        var level = weights == BoxesOnly ? Fixture.Level(FiveKinds, waves: waves) : Fixture.Level(FiveKinds, weights: weights, waves: waves);
        if (weights == BoxesOnly) level.tilesWeights = [new WeightedItem { type = GameplayElementType.WoodenBox_X1, weight = 1 }];
        var game = TestGame.Start(OrdinaryLevel.List(level), seed, before: OrdinaryLevel.Save);

        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 1f, "the board opening");
        game.Step(0.3f);

        Assert.Contains(game.Services.Log.Lines, l => l.Contains("were drawn anew as", StringComparison.Ordinal));
        Assert.True(game.Board.HasPossibleChain());
        Assert.IsType<WoodenBoxController>(game.At(1, 0));
        Assert.Null(game.At(2, 1));
        Assert.Equal(5, game.Level.currentLevelTiles.Count(e => e is CapController));
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);

        var pair = PairFinder.FindPair(game)!.Value;
        game.Chain(pair.First, pair.Second);
        Assert.Equal(9, game.Level.levelPorgress.moves);
    }

    [Fact]
    public void With_no_two_caps_touching_a_crate_beside_a_cap_becomes_a_cap_of_its_kind()
    {
        // With this seed the drawn middle cell comes out a crate, so the two fanta caps stand apart.
        var level = Fixture.Level(new[] { "F*F" }, weights: """{"WoodenBox_X1": 1, "fantaCap": 1}""",
            waves: """[[{"target": "coronaCan", "amount": 1}]]""");
        var game = TestGame.Start(OrdinaryLevel.List(level), 1, before: OrdinaryLevel.Save);

        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 1f, "the board opening");
        game.Step(0.3f);

        Assert.Contains(game.Services.Log.Lines, l => l.Contains("became a fantaCap cap", StringComparison.Ordinal));
        Assert.True(game.Board.HasPossibleChain());
        Assert.Equal(3, game.Level.currentLevelTiles.Count(e => e is CapController));
        BoardInvariants.AssertAgree(game);
    }

    [Fact]
    public void The_same_seed_draws_the_same_caps()
    {
        GameplayElementType?[] Board(int seed)
        {
            var game = TestGame.Start(OrdinaryLevel.List(Fixture.Level(FiveKinds)), seed, before: OrdinaryLevel.Save);
            game.Step(0.5f);
            return Enumerable.Range(0, 4).SelectMany(x => Enumerable.Range(0, 2).Select(y => game.At(x, y)?.gameplayElementType)).ToArray();
        }

        Assert.Equal(Board(7), Board(7));
    }
}
