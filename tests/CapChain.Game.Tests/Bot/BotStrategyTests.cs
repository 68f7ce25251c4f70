/*
 * Checks what each bot strategy picks from one fixed board. BoardView reads the rows, ChainLister
 * lists the chains on them, and the strategy chooses a chain and a length, with the wave's targets
 * reaching it through LevelProgressModel. Both the progress values and the list must be filled
 * before Pick is called.
 */
using CapChain.Game.Bot;
using CapChain.Game.Playfield;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Bot;

public sealed class BotStrategyTests
{
    // Board rows top first: a long pepsi chain, a short fanta one, and a cola pair next to a bare crate.
    private static readonly string[] Board =
    {
        "PPPPF",
        "SRCFS",
        "SSC1R",
    };

    /// <summary>
    /// The board is the same for each entry; only wave and strategy change. Its fanta pair runs
    /// diagonally, from the end of the top row to the F below and to the left. The last entry shows
    /// that "longest" ignores the wave: it asks for fanta, yet the four pepsi caps are picked.
    /// </summary>
    public static TheoryData<string, string, GameplayElementType, int> Picks() => new()
    {
        // Wave, strategy, kind picked, length.
        { """[[{"target": "fantaCap", "amount": 5}]]""", "greedy", GameplayElementType.fantaCap, 2 },
        { """[[{"target": "pepsiCap", "amount": 2}, {"target": "fantaCap", "amount": 1}]]""", "greedy", GameplayElementType.pepsiCap, 4 },
        // Nothing the wave asks for: the longer chain.
        { """[[{"target": "redBullCap", "amount": 5}]]""", "greedy", GameplayElementType.pepsiCap, 4 },
        // Cans: the pair that breaks the crate beats the longer chain.
        { """[[{"target": "coronaCan", "amount": 1}]]""", "greedy", GameplayElementType.colaCap, 2 },
        { """[[{"target": "fantaCap", "amount": 5}]]""", "longest", GameplayElementType.pepsiCap, 4 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void Picks_by_its_rule(string waves, string strategy, GameplayElementType kind, int length)
    {
        var level = Fixture.Level(Board, waves: waves);
        var progress = new LevelProgressModel();
        progress.SetStartLevelValues(level);
        var view = BoardView.FromRows(Board);
        var lister = new ChainLister();
        lister.List(view);

        var choice = BotStrategy.ByName(strategy)!.Pick(lister, view, progress, new Random(1));

        Assert.Equal(kind, choice.Chain.Kind);
        Assert.Equal(length, choice.Length);
    }

    [Fact]
    public void Random_picks_follow_the_seed_and_cut_chains_to_two_or_more()
    {
        var level = Fixture.Level(Board);
        var progress = new LevelProgressModel();
        progress.SetStartLevelValues(level);
        var view = BoardView.FromRows(Board);
        var lister = new ChainLister();
        lister.List(view);
        var strategy = BotStrategy.ByName("random")!;

        ChainChoice[] Picks(int seed)
        {
            // One generator serves all 40 picks, so they can differ from each other, while a new
            // one per call replays the same series for the same seed.
            var random = new Random(seed);
            return Enumerable.Range(0, 40).Select(_ => strategy.Pick(lister, view, progress, random)).ToArray();
        }

        var picks = Picks(3);
        Assert.Equal(picks, Picks(3));
        Assert.All(picks, p => Assert.InRange(p.Length, 2, p.Chain.Length));
        // Guards against a strategy that stays in range but hardly varies: the picks must show at
        // least four different pairs of kind and length.
        Assert.True(picks.Select(p => (p.Chain.Kind, p.Length)).Distinct().Count() > 3);
    }

    [Fact]
    public void Strategies_are_found_by_their_names_only()
    {
        Assert.Equal(BotStrategy.Names, BotStrategy.Names.Select(n => BotStrategy.ByName(n)!.Name));
        // The lookup is case-sensitive, and an unknown name gives null, not an exception.
        Assert.Null(BotStrategy.ByName("Greedy"));
    }
}
