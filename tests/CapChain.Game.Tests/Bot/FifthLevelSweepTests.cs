using CapChain.Game.Bot;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Bot;

public sealed class FifthLevelSweepTests
{
    private const int Seeds = 300;

    /// <summary>
    /// The shipped fifth level opens under its hint, seed after seed: the board has a chain the player may
    /// make, and the bot's presses on the caps, made as soon as the board opens, all reach the board.
    /// Every seed is played before the verdict, so a failure tells how many seeds broke each rule.
    /// </summary>
    [Fact]
    public void The_fifth_level_opens_with_a_chain_and_takes_every_early_press_over_300_seeds()
    {
        var levels = TestGame.ShippedLevels();
        var withoutChain = new List<int>();
        var lostPresses = new List<int>();
        var withoutMove = new List<int>();
        var view = new BoardView();
        var lister = new ChainLister();

        for (var seed = 1; seed <= Seeds; seed++)
        {
            var session = BotSession.Start(levels, 4, seed);
            var bot = new BotPlayer(session, BotStrategy.ByName("random")!, seed);
            var flags = session.Scene.GameController;
            var opened = false;
            var lost = false;
            bot.AfterFrame += () =>
            {
                // The bot presses only on caps, so a press the interface takes is a press lost to the hint.
                lost |= session.World.Ui.PointerCaptured;
                if (opened || !flags.isPlayingLevel || !flags.isCanMakeTurn) return;
                opened = true;
                view.Read(session.Scene.Playfield);
                if (lister.List(view).Count == 0) withoutChain.Add(seed);
            };

            // The hint slides in over the first second (120 frames); the bot's first chain comes within it.
            var run = bot.PlayLevel(frameLimit: 130);

            if (lost) lostPresses.Add(seed);
            if (run.Moves < 1) withoutMove.Add(seed);
        }

        Assert.True(withoutChain.Count == 0, $"{withoutChain.Count} of {Seeds} boards opened without a chain: seeds {string.Join(", ", withoutChain)}");
        Assert.True(lostPresses.Count == 0, $"{lostPresses.Count} of {Seeds} runs lost a press to the sliding hint: seeds {string.Join(", ", lostPresses)}");
        Assert.True(withoutMove.Count == 0, $"{withoutMove.Count} of {Seeds} runs made no move while the hint slid in: seeds {string.Join(", ", withoutMove)}");
    }
}
