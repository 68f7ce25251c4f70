/*
 * Tests the soak rules in and around a move. One test lets MoveInterruptions break into a level's
 * first move at regular frames and expects no broken rule. The other two move a resting cap by
 * hand and expect the rule on cap places to report it, after first seeing that rule hold.
 */
using System.Numerics;
using CapChain.Engine.Tweens;
using CapChain.Game.Bot;
using CapChain.Game.Elements;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Bot;

public sealed class InterruptedMoveSoakTests
{
    [Theory]
    [InlineData(0, 1)] // the tutorial's first move wins the level
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public void A_bomb_a_shuffle_or_a_restart_in_the_middle_of_a_move_keeps_every_soak_rule(int level, int seed)
    {
        // Every ninth frame here; the soak command's --interrupt takes every frame.
        var report = MoveInterruptions.Run(TestGame.ShippedLevels(), level, seed, stride: 9);

        Assert.True(report.Breaks.Count == 0, string.Join("\n", report.Breaks));
        Assert.Equal(0, report.Exceptions);
        // Three kinds of interruption times ten frames: at a stride of 9, ten samples reach from
        // frame 0 to frame 81.
        Assert.True(report.Levels >= 3 * 10, $"only {report.Levels} runs: the first move should last over 80 frames");
    }

    /// <summary>
    /// Found by its exact name; Single throws if the rule is renamed or doubled, so the tests
    /// cannot pass without it.
    /// </summary>
    private static SoakInvariant CapsInPlace => SoakInvariants.All.Single(i => i.Name == "no cap outside its cell or slot");

    [Fact]
    public void A_cap_standing_still_off_its_cell_is_reported()
    {
        var session = BotSession.Start(TestGame.ShippedLevels(), 2, 1);
        var bot = new BotPlayer(session, BotStrategy.ByName("greedy")!, 1);
        for (var i = 0; i < 10; i++) bot.Step();
        var state = new SoakState(session);
        Assert.Null(CapsInPlace.Check(state));

        var cap = (CapController)session.Scene.Playfield.ElementAt(1, 1)!;
        cap.Transform.Position += new Vector3(0.3f, 0f, 0f);
        Assert.Contains("of cell (1, 1) stands still", CapsInPlace.Check(state));

        // While a motion takes it to its cell, it may stand anywhere on the way.
        cap.Transform.TweenPosition(new Vector3(1f, cap.Transform.Position.Y, 1f), 0.2f);
        // No frame has run since the tween began, so the cap is still 0.3 off; the running motion
        // alone makes the rule accept it.
        Assert.Null(CapsInPlace.Check(state));
    }

    [Fact]
    public void A_cap_standing_still_off_its_slot_is_reported()
    {
        var session = BotSession.Start(TestGame.ShippedLevels(), 2, 1);
        var bot = new BotPlayer(session, BotStrategy.ByName("greedy")!, 1);
        var state = new SoakState(session);
        var slots = session.Scene.LevelController;
        bot.PlayLevel(frameLimit: 240);
        // Needs a cap already delivered within the 240 frames; First throws if every slot is still
        // empty.
        var parked = slots.targetBoxes.SelectMany(b => b.capPositions).First(s => s.ChildCount > 0).GetChild(0);
        Assert.Null(CapsInPlace.Check(state));

        parked.Position += new Vector3(0f, 0f, 0.5f);

        Assert.Contains("stands still 0.50 from it", CapsInPlace.Check(state));
    }
}
