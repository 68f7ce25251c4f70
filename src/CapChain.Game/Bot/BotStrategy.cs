using CapChain.Game.Playfield;
using CapChain.Game.Level;

namespace CapChain.Game.Bot;

/// <summary>A chain to play: a listed chain, or its first <see cref="Length"/> cells.</summary>
public readonly record struct ChainChoice(Chain Chain, int Length);

/// <summary>
/// How the bot picks one of the listed chains. Strategies are named (<see cref="ByName"/>) and draw from
/// the random generator they are given, so a seed reproduces every pick.
/// </summary>
public abstract class BotStrategy
{
    public static readonly IReadOnlyList<string> Names = new[] { GreedyStrategy.Id, LongestStrategy.Id, RandomStrategy.Id };

    public abstract string Name { get; }

    /// <summary>The strategy of this name, or null for a name not in <see cref="Names"/>.</summary>
    public static BotStrategy? ByName(string name) => name switch
    {
        GreedyStrategy.Id => new GreedyStrategy(),
        LongestStrategy.Id => new LongestStrategy(),
        RandomStrategy.Id => new RandomStrategy(),
        _ => null,
    };

    /// <summary>One of <paramref name="lister"/>'s listed chains (there is at least one) for the wave's counters in <paramref name="progress"/>.</summary>
    public abstract ChainChoice Pick(ChainLister lister, BoardView board, LevelProgressModel progress, Random random);

    public override string ToString() => Name;
}

/// <summary>The longest chain on the board.</summary>
public sealed class LongestStrategy : BotStrategy
{
    public const string Id = "longest";

    public override string Name => Id;

    public override ChainChoice Pick(ChainLister lister, BoardView board, LevelProgressModel progress, Random random)
    {
        var chain = lister.Chains[0];
        return new ChainChoice(chain, chain.Length);
    }
}

/// <summary>Any listed chain, cut to any length of two or more.</summary>
public sealed class RandomStrategy : BotStrategy
{
    public const string Id = "random";

    public override string Name => Id;

    public override ChainChoice Pick(ChainLister lister, BoardView board, LevelProgressModel progress, Random random)
    {
        var chain = lister.Chains[random.Next(lister.Chains.Count)];
        return new ChainChoice(chain, random.Next(2, chain.Length + 1));
    }
}
