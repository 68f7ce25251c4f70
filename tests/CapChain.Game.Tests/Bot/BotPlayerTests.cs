/*
 * Lets the bot play whole levels in a real session and checks the BotRun it reports against the
 * session's own state. A run ends won, lost or stuck; stuck covers both a board that offers no
 * move for too long and a frame limit that runs out. One seed feeds both the session and the bot,
 * which makes a run repeatable.
 */
using CapChain.Game.Bot;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Bot;

public sealed class BotPlayerTests
{
    [Theory]
    [InlineData("greedy", 1)]
    [InlineData("longest", 2)]
    [InlineData("random", 3)]
    [InlineData("greedy", 0)]
    public void Plays_a_shipped_level_to_its_end_through_the_pointer(string strategy, int level)
    {
        var session = BotSession.Start(TestGame.ShippedLevels(), level, seed: 11);
        var bot = new BotPlayer(session, BotStrategy.ByName(strategy)!, seed: 11);

        var run = bot.PlayLevel();

        Assert.NotEqual(BotOutcome.Stuck, run.Outcome);
        Assert.Equal(0, run.RefusedChains);
        // Every chain the bot played was taken by the game as a move.
        Assert.Equal(session.Scene.LevelController.CurrentLevel.moves - run.MovesLeft, run.Moves);
        if (run.Won) Assert.Equal(0, run.TargetsLeft);
        else Assert.True(run.TargetsLeft > 0 && run.MovesLeft == 0, run.ToString());
        // The session holds exactly one result, and it agrees with the run.
        Assert.Equal(new[] { run.Won }, session.Results);
        Assert.Equal(bot.Frames, run.Frames);
    }

    [Fact]
    public void A_board_on_which_no_move_can_be_made_ends_the_run_as_stuck_after_thirty_seconds_of_game_time()
    {
        // Two caps and refills of crates only: after the one chain the board never offers another.
        var level = Fixture.Level(["FF", "1*"], waves: """[[{"target": "fantaCap", "amount": 50}]]""");
        level.tilesWeights = [new WeightedItem { type = GameplayElementType.WoodenBox_X1, weight = 1 }];
        // The same level fills all three places, so the level played is this one whatever its
        // neighbours are.
        var session = BotSession.Start(Enumerable.Repeat(level, 3).ToArray(), 1, seed: 2);

        var run = new BotPlayer(session, BotStrategy.ByName("greedy")!, seed: 2).PlayLevel();

        Assert.Equal(BotOutcome.Stuck, run.Outcome);
        Assert.Equal(1, run.Moves);
        // The one chain takes frames of its own besides the idle wait, so the total may pass the
        // limit, by 600 frames at most.
        Assert.InRange(run.Frames, BotPlayer.NoMoveFrameLimit, BotPlayer.NoMoveFrameLimit + 120 * 5);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        BotRun Play(int seed)
        {
            var session = BotSession.Start(TestGame.ShippedLevels(), 6, seed);
            return new BotPlayer(session, BotStrategy.ByName("random")!, seed).PlayLevel();
        }

        var run = Play(4);

        // Each call builds a new session, so this compares the contents of two separate runs.
        Assert.Equal(run, Play(4));
        Assert.NotEqual(run, Play(5));
    }

    [Fact]
    public void A_level_that_does_not_end_in_time_is_reported_stuck()
    {
        var session = BotSession.Start(TestGame.ShippedLevels(), 2, seed: 1);
        var bot = new BotPlayer(session, BotStrategy.ByName("greedy")!, seed: 1);

        // The limit cuts the level off before it is won or lost, so the session has no result to
        // report.
        var run = bot.PlayLevel(frameLimit: 200);

        Assert.Equal(BotOutcome.Stuck, run.Outcome);
        Assert.Equal(200, run.Frames);
        Assert.Empty(session.Results);
    }
}
