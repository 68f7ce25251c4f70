/*
 * Runs whole levels under the soak rules, and shows that a rule does report a board broken on
 * purpose. Soak.Run plays a list of level indexes and gathers broken rules, exceptions and results
 * in one report, while the second test calls a single rule directly on a SoakState.
 */
using CapChain.Game.Bot;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Bot;

public sealed class SoakTests
{
    [Fact]
    public void Shipped_levels_played_to_their_end_keep_every_invariant_after_every_frame()
    {
        // Every fifth level with the three strategies in turn: the tutorial, the crates, holes and waves.
        var levels = TestGame.ShippedLevels();
        int[] plays = [0, 4, 5, 10, 15, 20, 0, 4, 5, 10, 15, 20];

        var report = Soak.Run(levels, plays, seed: 40);

        Assert.True(report.Breaks.Count == 0, string.Join("\n", report.Breaks));
        Assert.Equal(0, report.Exceptions);
        // Every level ended as won or lost; one that got stuck would make the sum fall short.
        Assert.Equal(report.Levels, report.Won + report.Lost);
    }

    [Fact]
    public void A_broken_rule_is_reported_with_where_and_when()
    {
        var levels = TestGame.ShippedLevels();
        var session = BotSession.Start(levels, 2, 1);
        var state = new SoakState(session);
        new BotPlayer(session, BotStrategy.ByName("greedy")!, 1).Step();
        var grid = SoakInvariants.All.Single(i => i.Name.StartsWith("one element a cell", StringComparison.Ordinal));
        Assert.Null(grid.Check(state));

        // A cap standing in two cells.
        var board = session.Scene.Playfield;
        // Copies the reference only, so the grid holds the cap at (1, 0) while the cap still names
        // (0, 0) as its cell.
        board.grid[1, 0] = board.grid[0, 0];

        Assert.Contains("names (0, 0)", grid.Check(state));
    }
}
