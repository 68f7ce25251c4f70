using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Game;

public sealed class IdleFrameTests
{
    private static readonly string[] FullBoard =
    {
        "PSCRP",
        "CRPSC",
        "SPFRC",
        "RFPSP",
        "FFRCS",
        "CSPFR",
        "PRCSF",
    };

    [Fact]
    public void A_board_waiting_for_input_allocates_nothing_per_frame()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(FullBoard));
        game.Step(2f);
        Assert.True(game.Scene.GameController.isCanMakeTurn);

        AssertFramesAllocateNothing(game);
    }

    [Fact]
    public void A_board_waiting_after_a_move_allocates_nothing_per_frame()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(FullBoard));
        game.Chain((0, 0), (1, 0));
        game.Step(3f);
        Assert.True(game.Scene.GameController.isCanMakeTurn);

        AssertFramesAllocateNothing(game);
    }

    [Fact]
    public void A_finger_held_still_on_a_cap_allocates_nothing_per_frame()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(FullBoard));
        game.Step(2f);
        game.Press(2, 3);
        game.Step(0.5f);
        Assert.Single(game.Level.selectedTileControllers);

        AssertFramesAllocateNothing(game);
    }

    private static void AssertFramesAllocateNothing(TestGame game)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) game.Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
