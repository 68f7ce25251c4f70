/*
 * Checks which caps may join a chain, how sliding back shortens it, and how finger count and
 * blocked caps hold it as it is. Each test starts a fresh game on a fixed board, presses and
 * slides over cells, then compares the selected caps in order. The current cap is tracked apart
 * from the chain: it can be a cap that never joined. In these short chains the booster counter
 * equals the chain length.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Game.Elements;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Game;

public sealed class ChainRulesTests
{
    // Fanta caps: a row of three at (0..2, 3); (1, 1) diagonal to (0, 0) and (2, 0), which are two apart.
    private static readonly string[] Board =
    {
        "PSCRP",
        "FFFSC",
        "SCPRS",
        "RFPSP",
        "FRFCS",
    };

    private static TestGame Start() => TestGame.Start(new[] { Fixture.Level(Board) });

    /// <summary>
    /// Looks the caps up at the time of the call, in the order of the cells, so it must run before
    /// a move shifts the board and its result can be compared with the chain directly.
    /// </summary>
    private static CapController[] Caps(TestGame game, params (int x, int y)[] cells) => cells.Select(c => game.Cap(c.x, c.y)).ToArray();

    [Theory]
    [InlineData(0, 0, 1, 1, true)]   // diagonal
    [InlineData(2, 0, 1, 1, true)]   // the other diagonal
    [InlineData(0, 3, 1, 3, true)]   // side by side
    [InlineData(0, 0, 2, 0, false)]  // two cells apart in a row
    [InlineData(0, 3, 2, 3, false)]  // two cells apart, with a cap of the kind between
    public void A_cap_of_the_kind_joins_only_from_a_neighbouring_cell(int x0, int y0, int x1, int y1, bool joins)
    {
        var game = Start();

        game.Press(x0, y0);
        game.SlideTo(x1, y1);

        var expected = joins ? Caps(game, (x0, y0), (x1, y1)) : Caps(game, (x0, y0));
        Assert.Equal(expected, game.Level.selectedTileControllers);
        // The entered cap becomes the current one even when it is refused, so currentSelectedCap
        // does not tell what is in the chain.
        Assert.Same(game.Cap(x1, y1), game.Level.currentSelectedCap);
        Assert.Equal(expected.Length, game.Scene.ComboBooster.boosterCounter);
    }

    [Fact]
    public void Sliding_back_removes_one_cap_per_cap_entered()
    {
        var game = Start();
        var row = Caps(game, (0, 3), (1, 3), (2, 3));
        game.Press(0, 3);
        game.SlideTo(1, 3);
        game.SlideTo(2, 3);
        Assert.Equal(row, game.Level.selectedTileControllers);

        // Entering the cap before the last one drops the last: from three caps, (1, 3) leaves two
        // and (0, 3) then leaves one.
        game.SlideTo(1, 3);
        Assert.Equal(row[..2], game.Level.selectedTileControllers);
        Assert.Equal(2, game.Scene.ComboBooster.boosterCounter);

        game.SlideTo(0, 3);
        Assert.Equal(row[..1], game.Level.selectedTileControllers);
        Assert.Equal(1, game.Scene.ComboBooster.boosterCounter);

        // The caps that left go back to rest.
        game.Step(0.5f);
        foreach (var cap in row[1..])
        {
            Assert.Equal(cap.startPositionY, cap.Transform.Position.Y, 3);
            Assert.Equal(1f, cap.Transform.LocalScale.X, 3);
        }
    }

    [Fact]
    public void Entering_the_first_cap_of_a_three_cap_chain_changes_nothing()
    {
        var game = Start();
        var row = Caps(game, (0, 3), (1, 3), (2, 3));
        game.Press(0, 3);
        game.SlideTo(1, 3);
        game.SlideTo(2, 3);

        // The pointer jumps from the third cap to the first without entering the second. Only the
        // cap just before the last shortens the chain, and this one is two behind it, so all three
        // stay.
        game.SlideTo(0, 3);

        Assert.Equal(row, game.Level.selectedTileControllers);
        Assert.Same(row[0], game.Level.currentSelectedCap);
        Assert.Equal(3, game.Scene.ComboBooster.boosterCounter);
    }

    [Fact]
    public void A_cap_of_another_kind_leaves_the_chain_as_it_is_but_becomes_the_current_cap()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(Board));
        var pair = Caps(game, (0, 3), (1, 3));
        game.Press(0, 3);
        game.SlideTo(1, 3);

        // Board row 2 is picture row 5 - 1 - 2 = 2, "SCPRS", so (1, 2) holds a C next to the fanta
        // cap at (1, 3): it is the kind that refuses it, not the distance.
        game.SlideTo(1, 2);

        Assert.Equal(pair, game.Level.selectedTileControllers);
        Assert.Same(game.Cap(1, 2), game.Level.currentSelectedCap);
        Assert.Equal(2, game.Scene.ComboBooster.boosterCounter);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void Without_exactly_one_finger_no_chain_starts(int touches)
    {
        var game = Start();

        PressWith(game, 0, 3, touches);
        game.SlideTo(1, 3);

        Assert.Empty(game.Level.selectedTileControllers);
        // Entering caps still moves the current cap, so the finger count stops the chain and not
        // the tracking.
        Assert.Same(game.Cap(1, 3), game.Level.currentSelectedCap);
        Assert.Equal(0, game.Scene.ComboBooster.boosterCounter);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void Without_exactly_one_finger_no_chain_grows_but_it_still_shortens(int touches)
    {
        var game = Start();
        var row = Caps(game, (0, 3), (1, 3), (2, 3));
        game.Press(0, 3);
        game.SlideTo(1, 3);

        game.World.Input.TouchCount = touches;
        game.SlideTo(2, 3);
        Assert.Equal(row[..2], game.Level.selectedTileControllers);

        game.World.Input.TouchCount = 1;
        // The pointer already stands on (2, 3), and a cap joins when it is entered. It therefore
        // goes back to (1, 3), the last cap of the chain, which changes nothing, and enters (2, 3)
        // again with one finger.
        game.SlideTo(1, 3);
        game.SlideTo(2, 3);
        Assert.Equal(row, game.Level.selectedTileControllers);

        game.World.Input.TouchCount = touches;
        game.SlideTo(1, 3);
        Assert.Equal(row[..2], game.Level.selectedTileControllers);
        Assert.Equal(2, game.Scene.ComboBooster.boosterCounter);
    }

    [Fact]
    public void A_joining_cap_rises_shrinks_and_sounds_the_chain_length()
    {
        var game = Start();
        var first = game.Cap(0, 3);
        var rest = first.Transform.Position.Y;

        game.Press(0, 3);
        game.SlideTo(1, 3);
        // Long enough for the rise and the shrinking to end, so the final values can be compared.
        game.Step(0.3f);

        Assert.Equal(rest + 0.25f, first.Transform.Position.Y, 3);
        Assert.Equal(0.8f, first.Transform.LocalScale.X, 3);
        Assert.Equal(new[] { "capSelection_1", "capSelection_2" },
            game.Services.Audio.Played.Where(c => c.StartsWith("capSelection", StringComparison.Ordinal)));
        // The flag reads false although the cap is in the chain, so membership has to be read from
        // selectedTileControllers.
        Assert.False(first.isSelected);
    }

    [Fact]
    public void A_blocked_cap_neither_joins_nor_leaves_the_chain()
    {
        var game = Start();
        var row = Caps(game, (0, 3), (1, 3), (2, 3));
        row[1].isBlocked = true;
        game.Press(0, 3);
        game.SlideTo(1, 3);
        Assert.Equal(row[..1], game.Level.selectedTileControllers);
        // Unlike a cap of another kind, a blocked cap does not even become the current one.
        Assert.Same(row[0], game.Level.currentSelectedCap);

        game.Release();
        row[1].isBlocked = false;
        game.Press(0, 3);
        game.SlideTo(1, 3);
        game.SlideTo(2, 3);
        // Now the last cap is the blocked one. Entering the free cap before it would normally drop
        // it, but a blocked cap stays in the chain.
        row[2].isBlocked = true;
        game.SlideTo(1, 3);

        Assert.Equal(row, game.Level.selectedTileControllers);
    }

    /// <summary>A touch-down with the given number of fingers; none is a held button that no finger reports.</summary>
    private static void PressWith(TestGame game, int x, int y, int touches)
    {
        if (touches > 0)
        {
            game.Press(x, y, touches);
            return;
        }
        // Sets the button state by hand to get a press with a touch count of zero, then runs one
        // frame so that the game sees the press before the test slides on.
        var input = game.World.Input;
        input.PointerPosition = game.ScreenPointOf(x, y);
        input.PrimaryHeld = true;
        input.PrimaryPressedThisFrame = true;
        input.TouchCount = 0;
        game.Frame();
    }
}
