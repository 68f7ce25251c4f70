/*
 * Frames in which nothing new happens must not allocate, so that waiting for the player never
 * gives the garbage collector work. Each test brings the board to a waiting state, lets it settle,
 * and only then measures bytes allocated on the current thread around the frames. Still states go
 * through AssertFramesAllocateNothing; the sliding finger has its own count, because the test must
 * move the pointer between frames.
 */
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
        // Two seconds let the opening finish, so its one-time allocations fall outside the
        // measurement; the assertion after it confirms that the board is open.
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
    public void A_board_waiting_with_the_keys_cursor_shown_and_under_the_settings_focus_ring_allocates_nothing_per_frame()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(FullBoard));
        game.Step(2f);
        game.World.Input.Tap(CapChain.Engine.Input.Key.Right);
        game.Step(0.2f);
        Assert.True(game.Scene.BoardCursor.IsShown);
        // The two states are measured apart, because Escape brings up the settings and the focus
        // ring takes over from the board's cursor.
        AssertFramesAllocateNothing(game);

        game.World.Input.Tap(CapChain.Engine.Input.Key.Escape);
        game.Step(1f);
        Assert.True(game.Scene.KeyboardFocus.RingShown);
        AssertFramesAllocateNothing(game);
    }

    [Fact]
    public void A_finger_held_still_on_a_cap_allocates_nothing_per_frame()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(FullBoard));
        game.Step(2f);
        game.Press(2, 3);
        game.Step(0.5f);
        // The held finger must really have selected its cap, or the measurement would only repeat
        // the idle board.
        Assert.Single(game.Level.selectedTileControllers);

        AssertFramesAllocateNothing(game);
    }

    [Fact]
    public void A_finger_sliding_onto_a_cap_and_back_again_and_again_allocates_nothing()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(FullBoard));
        game.Step(2f);
        var (x, y) = TwoOfAKindSideBySide(game);
        game.Press(x, y);
        long allocated = 0;
        // Only the frames count, not the test's own moving of the pointer.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The counter is read on both sides of each frame and the differences are added
                // up, which leaves out whatever moving the pointer allocates between frames.
                var before = GC.GetAllocatedBytesForCurrentThread();
                game.Frame();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        // Each way lasts 20 frames, so one round is 40. Sliding back drops the second cap again,
        // and the chain ends each round with only the first.
        void ThereAndBack()
        {
            game.World.Input.Move(game.ScreenPointOf(x + 1, y));
            Frames(20);
            game.World.Input.Move(game.ScreenPointOf(x, y));
            Frames(20);
        }
        // These rounds are a warm-up: buffers grow to their working size here, and what they
        // allocate is thrown away when the count returns to zero.
        for (var i = 0; i < 20; i++) ThereAndBack();
        Assert.Single(game.Level.selectedTileControllers);
        // The recorders of sounds and haptics start over, so recording as many again takes no new room.
        game.Services.Audio.Clear();
        game.Services.Haptics.Clear();

        allocated = 0;
        // The same 20 rounds again, 800 frames in all, now have to run in the room already taken.
        for (var i = 0; i < 20; i++) ThereAndBack();

        Assert.Equal(0, allocated);
        Assert.Single(game.Level.selectedTileControllers);
    }

    private static (int X, int Y) TwoOfAKindSideBySide(TestGame game)
    {
        for (var y = 0; y < game.Board.height; y++)
        {
            // The bound keeps x + 1 on the board, so the finger always has a cell to its right to
            // slide to.
            for (var x = 0; x + 1 < game.Board.width; x++)
            {
                if (game.Cap(x, y).gameplayElementType == game.Cap(x + 1, y).gameplayElementType) return (x, y);
            }
        }
        throw new InvalidOperationException("the board has no two caps of a kind side by side");
    }

    private static void AssertFramesAllocateNothing(TestGame game)
    {
        // The counter covers this thread alone and only ever grows; a collection in between does
        // not lower it, so nothing allocated by these frames can be hidden.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Over 1000 frames even an allocation made only now and then, such as a list growing,
        // shows up against the expected zero.
        for (var i = 0; i < 1000; i++) game.Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
