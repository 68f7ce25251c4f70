using CapChain.Engine.Scene;
using CapChain.Game.Bot;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Bot;

/// <summary>
/// Every chain the game takes from the bot is checked against the chain rules written out here, apart from
/// the bot's lister and the caps' own checks: caps of one kind, each next to the one before, none twice,
/// none blocked, two or more.
/// </summary>
public sealed class BotChainLegalityTests
{
    /// <summary>Watches the bot's session and checks each chain the game took as a move, as its caps stood then.</summary>
    private sealed class MoveWatch
    {
        public readonly List<string> Illegal = new();
        public int Taken;
        private readonly BotSession session;
        private bool wasHeld;

        public MoveWatch(BotSession session, BotPlayer bot)
        {
            this.session = session;
            bot.AfterFrame += AfterFrame;
        }

        private void AfterFrame()
        {
            var scene = session.Scene;
            var held = session.World.Input.PrimaryHeld;
            // The finger lifted this frame and the game closed the board on a chain: a move began with it (also
            // with no move left, which the game allows while a bomb is still to go off).
            if (wasHeld && !held && !scene.GameController.isCanMakeTurn && scene.LevelController.selectedTileControllers.Count > 0)
            {
                Taken++;
                if (Fault(scene.LevelController.selectedTileControllers, scene.Playfield) is { } fault)
                    Illegal.Add($"level {scene.LevelController.CurrentLevel.name}, frame {session.World.Frame}: {fault}");
            }
            wasHeld = held;
        }
    }

    private static string? Fault(IReadOnlyList<CapController> chain, CapChain.Game.Playfield.PlayfieldController board)
    {
        if (chain.Count < LevelController.MinChainLength) return $"a chain of {chain.Count}";
        var cells = new HashSet<Vector2Int>();
        for (var i = 0; i < chain.Count; i++)
        {
            var cap = chain[i];
            var cell = cap.positionInGrid;
            if (!cap.gameplayElementType.IsCap()) return $"cap {i + 1} is a {cap.gameplayElementType}";
            if (cap.gameplayElementType != chain[0].gameplayElementType) return $"cap {i + 1} is a {cap.gameplayElementType} after a {chain[0].gameplayElementType}";
            if (cap.isBlocked) return $"cap {i + 1} at {cell} is blocked";
            if (!board.cells[cell.x, cell.y]) return $"cap {i + 1} stands on the hole {cell}";
            if (!cells.Add(cell)) return $"cell {cell} twice";
            if (i == 0) continue;
            var before = chain[i - 1].positionInGrid;
            if (Math.Max(Math.Abs(cell.x - before.x), Math.Abs(cell.y - before.y)) != 1) return $"{before} to {cell} are not neighbours";
        }
        return null;
    }

    public static TheoryData<string> Strategies => new(BotStrategy.Names);

    [Theory]
    [MemberData(nameof(Strategies))]
    public void On_every_shipped_level_every_chain_the_game_takes_from_the_bot_keeps_the_chain_rules(string strategy)
    {
        var levels = TestGame.ShippedLevels();
        var illegal = new List<string>();
        for (var level = 0; level < levels.Count; level++)
        {
            var session = BotSession.Start(levels, level, seed: 100 + level);
            var bot = new BotPlayer(session, BotStrategy.ByName(strategy)!, seed: 100 + level);
            var watch = new MoveWatch(session, bot);

            var run = bot.PlayLevel();

            Assert.NotEqual(BotOutcome.Stuck, run.Outcome);
            Assert.True(run.RefusedChains == 0, $"level {level + 1}: {run}");
            Assert.Equal(run.Moves, watch.Taken);
            illegal.AddRange(watch.Illegal);
        }
        Assert.True(illegal.Count == 0, string.Join("\n", illegal));
    }

    /// <summary>Plays the longest chain one cell too far, into the first cell the lister found of another group.</summary>
    private sealed class OverreachingStrategy : BotStrategy
    {
        public int Overreaches;

        public override string Name => "overreaching";

        public override ChainChoice Pick(ChainLister lister, BoardView board, LevelProgressModel progress, Random random)
        {
            foreach (var chain in lister.Chains)
            {
                foreach (var next in lister.Chains)
                {
                    if (next.Start != chain.Start + chain.Length || next.Kind == chain.Kind) continue;
                    Overreaches++;
                    return new ChainChoice(chain with { Length = chain.Length + 1 }, chain.Length + 1);
                }
            }
            return new ChainChoice(lister.Chains[0], lister.Chains[0].Length);
        }
    }

    [Fact]
    public void A_chain_into_a_cap_of_another_kind_is_refused_by_the_game_and_counted()
    {
        var levels = TestGame.ShippedLevels();
        var session = BotSession.Start(levels, 2, seed: 5);
        var strategy = new OverreachingStrategy();
        var bot = new BotPlayer(session, strategy, seed: 5);
        var watch = new MoveWatch(session, bot);

        var run = bot.PlayLevel();

        Assert.True(strategy.Overreaches > 0);
        Assert.True(run.RefusedChains > 0, run.ToString());
        // The game took no overreaching chain: what it took as moves kept the rules.
        Assert.Empty(watch.Illegal);
        Assert.Equal(run.Moves, watch.Taken);
    }
}
