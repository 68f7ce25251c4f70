using CapChain.Game.Bot;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Bot;

public sealed class FifthLevelSweepTests
{
    /// <summary>
    /// The shipped fifth level opens under its hint, seed after seed: the board has a chain the player may
    /// make, and the bot's presses on the caps, made as soon as the board opens, all reach the board.
    /// </summary>
    [Fact]
    public void The_fifth_level_opens_with_a_chain_and_takes_every_early_press_over_300_seeds()
    {
        var levels = TestGame.ShippedLevels();
        var withoutChain = new List<int>();
        var lostPresses = new List<int>();
        var view = new BoardView();
        var lister = new ChainLister();

        for (var seed = 1; seed <= 300; seed++)
        {
            var session = BotSession.Start(levels, 4, seed);
            var bot = new BotPlayer(session, BotStrategy.ByName("random")!, seed);
            var flags = session.Scene.GameController;
            var opened = false;
            bot.AfterFrame += () =>
            {
                if (session.World.Ui.PointerCaptured && !lostPresses.Contains(seed)) lostPresses.Add(seed);
                if (opened || !flags.isPlayingLevel || !flags.isCanMakeTurn) return;
                opened = true;
                view.Read(session.Scene.Playfield);
                if (lister.List(view).Count == 0) withoutChain.Add(seed);
            };

            // The hint slides in over the first second (120 frames); the bot's first chain comes within it.
            var run = bot.PlayLevel(frameLimit: 130);

            Assert.True(run.Moves >= 1, $"seed {seed}: no move while the hint slid in ({run})");
        }

        Assert.Empty(withoutChain);
        Assert.Empty(lostPresses);
    }
}
