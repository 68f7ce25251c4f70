/*
 * Plays a fixed board by sending key, gamepad and mouse events to the world's input queue, running
 * frames, then comparing the cursor's cell, the selected caps and the moves left. The tests on the
 * fixed board begin with Start, use Tap to feed keys one per frame and WalkTo to bring the cursor
 * to a cell; the guided test starts on the shipped levels instead. A chain by keys is opened with
 * Space or the pad's A, grows as the cursor moves, and ends by being let go, dropped, or replaced
 * by the mouse. Moves left are read before the action under test, since the checks are on the
 * difference.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Engine.Input;
using CapChain.Game.Elements;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.Game;

/// <summary>The board played with keys and with a gamepad, as a player presses them, through the input queue.</summary>
public sealed class KeyChainTests
{
    // The cursor starts on the middle cell (2, 2), a pepsiCap. Fanta caps: a row at (0..2, 3), (1, 1), (0, 0), (2, 0).
    private static readonly string[] Board =
    {
        "PSCRP",
        "FFFSC",
        "SCPRS",
        "RFPSP",
        "FRFCS",
    };

    // At the second level, so no guide stands in the way.
    private static TestGame Start()
    {
        // Cells are (x, y) with y counted from the bottom, so the last string is row 0 and the
        // first is row 4.
        var level = Fixture.Level(Board, moves: 10);
        // The level is passed twice so that the saved index 1 has a level to point to.
        var game = TestGame.Start(new[] { level, level }, before: SaveFile.Holding(SaveFile.WithIndex(1)));
        game.Step(0.5f);
        return game;
    }

    private static BoardCursor Cursor(TestGame game) => game.Scene.BoardCursor;

    private static void Tap(TestGame game, params Key[] keys)
    {
        // A frame runs after each key, so the keys act one after another. Up and Right passed here
        // make two straight steps; pressed within one frame they would make a single diagonal.
        foreach (var key in keys)
        {
            game.World.Input.Tap(key);
            game.Frame();
        }
    }

    /// <summary>Shows the cursor (the first key only does that) and walks it to <paramref name="to"/> with single arrows.</summary>
    private static void WalkTo(TestGame game, int x, int y)
    {
        // With the cursor already shown, Space would take a cap instead, hence the check. The
        // loops end only when the cell is reached, so the target must lie on the board. From (2,
        // 2) to (0, 3) the keys are Left, Left, Up.
        if (!Cursor(game).IsShown) Tap(game, Key.Space);
        while (Cursor(game).cell.x < x) Tap(game, Key.Right);
        while (Cursor(game).cell.x > x) Tap(game, Key.Left);
        while (Cursor(game).cell.y < y) Tap(game, Key.Up);
        while (Cursor(game).cell.y > y) Tap(game, Key.Down);
    }

    /// <summary>
    /// Looks the caps up at the moment of the call, in the order given. Call it before a move is
    /// let go, because afterwards other caps may stand on those cells; comparing with it also
    /// checks the chain's order.
    /// </summary>
    private CapController[] Caps(TestGame game, params (int x, int y)[] cells) => cells.Select(c => game.Cap(c.x, c.y)).ToArray();

    [Fact]
    public void The_first_key_shows_the_cursor_in_the_middle_and_the_mouse_hides_it_again()
    {
        var game = Start();
        Assert.False(Cursor(game).IsShown);

        Tap(game, Key.Right);
        Assert.True(Cursor(game).IsShown);
        Assert.Equal(new Vector2Int(2, 2), Cursor(game).cell);

        game.World.Input.Move(new Vector2(5, 5));
        game.Frame();
        Assert.False(Cursor(game).IsShown);
        Assert.All(Cursor(game).parts, p => Assert.False(p.ActiveSelf));

        // Hiding the cursor makes the next key a showing key again: this Right leaves it on (2,
        // 2), and only the following one steps to (3, 2).
        Tap(game, Key.Right);
        Assert.Equal(new Vector2Int(2, 2), Cursor(game).cell);
        Tap(game, Key.Right);
        Assert.Equal(new Vector2Int(3, 2), Cursor(game).cell);
    }

    [Fact]
    public void Up_and_right_move_the_cursor_to_the_cells_drawn_above_and_to_the_right()
    {
        var game = Start();
        Tap(game, Key.Space, Key.Up);
        Assert.Equal(new Vector2Int(2, 3), Cursor(game).cell);
        // Board y grows upwards while screen Y grows downwards, so the higher cell has the smaller
        // screen Y.
        Assert.True(game.ScreenPointOf(2, 3).Y < game.ScreenPointOf(2, 2).Y);
        Tap(game, Key.Right);
        Assert.Equal(new Vector2Int(3, 3), Cursor(game).cell);
        Assert.True(game.ScreenPointOf(3, 3).X > game.ScreenPointOf(2, 3).X);
    }

    [Fact]
    public void A_chain_by_keys_takes_joins_and_takes_off_as_a_drag_does_and_lets_go_as_a_move()
    {
        var game = Start();
        WalkTo(game, 0, 3);
        var moves = game.Level.levelPorgress.moves;

        // Space takes the cap under the cursor at (0, 3); each Right then joins the cap it steps
        // onto, with no further Space.
        Tap(game, Key.Space, Key.Right, Key.Right);
        Assert.Equal(Caps(game, (0, 3), (1, 3), (2, 3)), game.Level.selectedTileControllers);
        Assert.True(game.Level.chainByKeys);

        // Back onto the chain's previous cap takes the last one off; onto a cap of another kind changes nothing.
        Tap(game, Key.Left);
        Assert.Equal(Caps(game, (0, 3), (1, 3)), game.Level.selectedTileControllers);
        // Down lands on the cola cap at (1, 2). The cursor leaves the chain's end, yet the chain
        // keeps its two caps, and Up then Right picks it up again from (1, 3).
        Tap(game, Key.Down);
        Assert.Equal(Caps(game, (0, 3), (1, 3)), game.Level.selectedTileControllers);
        Tap(game, Key.Up, Key.Right);
        Assert.Equal(Caps(game, (0, 3), (1, 3), (2, 3)), game.Level.selectedTileControllers);
        // The cap at (2, 3) was joined twice and taken off once, so the counter must go down as
        // well as up to read 3 here and not 4.
        Assert.Equal(3, game.Scene.ComboBooster.boosterCounter);

        var line = game.Scene.Tutorial.lineRenderer.GetComponent<CapChain.Engine.Visuals.LineRenderer>()!;
        Assert.True(line.Enabled);
        Assert.Equal(3, line.PositionCount);

        Tap(game, Key.Enter);
        Assert.False(game.Level.chainByKeys);
        // Letting go costs one move whatever the chain's length, and the board is closed to
        // further turns in that same frame.
        Assert.Equal(moves - 1, game.Level.levelPorgress.moves);
        Assert.False(game.Scene.GameController.isCanMakeTurn);
        Assert.False(line.Enabled);
    }

    [Theory]
    [InlineData(new[] { Key.Numpad9 }, 3, 3)]
    [InlineData(new[] { Key.Numpad1 }, 1, 1)]
    [InlineData(new[] { Key.Numpad3 }, 3, 1)]
    [InlineData(new[] { Key.Numpad7 }, 1, 3)]
    [InlineData(new[] { Key.Numpad8 }, 2, 3)]
    [InlineData(new[] { Key.Up, Key.Right }, 3, 3)]
    [InlineData(new[] { Key.Left, Key.Down }, 1, 1)]
    [InlineData(new[] { Key.PadDown, Key.PadRight }, 3, 1)]
    public void Two_arrows_together_or_the_number_pad_step_diagonally(Key[] together, int x, int y)
    {
        var game = Start();
        Tap(game, Key.Space);

        // Both keys go down before a frame runs, so they are read as one diagonal step. The frame
        // after the releases would reveal any extra step made by letting go.
        foreach (var key in together) game.World.Input.KeyDown(key);
        game.Frame();
        foreach (var key in together) game.World.Input.KeyUp(key);
        game.Frame();

        Assert.Equal(new Vector2Int(x, y), Cursor(game).cell);
    }

    [Fact]
    public void A_held_arrow_steps_once_after_waiting_for_a_partner_then_with_each_repeat_and_diagonally_with_a_second_held()
    {
        var game = Start();
        Tap(game, Key.Space);

        game.World.Input.KeyDown(Key.Up);
        game.Frame();
        // A lone held arrow has not moved after one frame, as a second arrow may still join it;
        // within the next 0.1 s it steps by itself.
        Assert.Equal(new Vector2Int(2, 2), Cursor(game).cell);
        game.Step(0.1f);
        Assert.Equal(new Vector2Int(2, 3), Cursor(game).cell);

        game.World.Input.KeyDown(Key.Left);
        game.Frame();
        // Left joins the Up still held, so the step is diagonal at once: (2, 3) becomes (1, 4),
        // which is in the top row.
        Assert.Equal(new Vector2Int(1, 4), Cursor(game).cell);
        // With Up still held, a diagonal repeat would lead to (0, 5), off the board. The expected
        // cell keeps x at 1 too, so the leftward half is not taken alone.
        game.World.Input.Enqueue(InputEvent.KeyRepeat(Key.Left));
        game.World.Input.KeyUp(Key.Left);
        game.World.Input.KeyUp(Key.Up);
        game.Step(0.2f);
        // The top edge stops the repeat's upward half; the board's edge is never crossed.
        Assert.Equal(new Vector2Int(1, 4), Cursor(game).cell);
    }

    [Fact]
    public void Esc_drops_a_key_chain_at_no_cost()
    {
        var game = Start();
        WalkTo(game, 0, 3);
        var moves = game.Level.levelPorgress.moves;
        Tap(game, Key.Space, Key.Right);
        Assert.Equal(2, game.Level.selectedTileControllers.Count);

        Tap(game, Key.Escape);
        game.Step(0.5f);

        Assert.Empty(game.Level.selectedTileControllers);
        Assert.False(game.Level.chainByKeys);
        Assert.Equal(moves, game.Level.levelPorgress.moves);
        Assert.True(game.Scene.GameController.isCanMakeTurn);
    }

    [Fact]
    public void A_press_of_the_mouse_ends_a_key_chain_and_its_drag_is_a_move_of_its_own()
    {
        var game = Start();
        WalkTo(game, 0, 3);
        Tap(game, Key.Space, Key.Right);
        var moves = game.Level.levelPorgress.moves;

        game.Press(0, 0);
        Assert.False(game.Level.chainByKeys);
        // The press starts a new chain with its own cap alone; the two caps taken by keys are gone
        // from the selection.
        Assert.Equal(Caps(game, (0, 0)), game.Level.selectedTileControllers);
        // Keys leave the drag alone.
        Tap(game, Key.Space, Key.Up);
        game.SlideTo(1, 1);
        Assert.Equal(Caps(game, (0, 0), (1, 1)), game.Level.selectedTileControllers);
        game.Release();

        // Only the drag is paid for: one move fewer, though two chains were begun.
        Assert.Equal(moves - 1, game.Level.levelPorgress.moves);
    }

    [Fact]
    public void A_mouse_click_elsewhere_never_lets_go_a_key_chain_as_a_move()
    {
        var game = Start();
        WalkTo(game, 0, 3);
        Tap(game, Key.Space, Key.Right);
        var moves = game.Level.levelPorgress.moves;

        // A click on the empty space below the board.
        game.World.Input.Press(new Vector2(game.World.ScreenSize.X / 2, game.World.ScreenSize.Y - 5));
        game.World.Input.Release();
        game.Step(0.5f);

        Assert.Equal(moves, game.Level.levelPorgress.moves);
        Assert.Empty(game.Level.selectedTileControllers);
    }

    [Fact]
    public void A_gamepad_plays_a_chain_through_the_input_queue()
    {
        var game = Start();
        var moves = game.Level.levelPorgress.moves;
        void Pad(params Key[] keys) => Tap(game, keys);

        // The first A just shows the cursor, three arrows walk it to (0, 3), the second A takes
        // that cap and the two Rights join the rest.
        Pad(Key.PadA, Key.PadLeft, Key.PadLeft, Key.PadUp, Key.PadA, Key.PadRight, Key.PadRight);
        Assert.Equal(Caps(game, (0, 3), (1, 3), (2, 3)), game.Level.selectedTileControllers);
        Assert.Equal(InputDevice.Gamepad, game.World.Input.LastDevice);

        // B drops a chain without opening the settings; a second chain is let go with A.
        Pad(Key.PadB);
        Assert.Empty(game.Level.selectedTileControllers);
        Assert.Null(game.Scene.BaseView.TopScreen);
        // The cursor still stands on (2, 3) after the drop, so A takes that cap, Left joins (1, 3)
        // and the last A lets the pair go.
        Pad(Key.PadA, Key.PadLeft, Key.PadA);
        game.Step(0.5f);
        Assert.Equal(moves - 1, game.Level.levelPorgress.moves);
        Assert.Equal(1, game.Services.Haptics.Played.Count(p => p == HapticPreset.MediumImpact));
    }

    [Fact]
    public void Under_the_first_levels_guide_the_cursor_starts_on_the_guides_first_cap_and_takes_only_the_guided_caps()
    {
        var game = TestGame.Start(TestGame.ShippedLevels());
        game.Step(0.5f);
        Assert.Equal(TutorialScene.HandPathCells[0], Cursor(game).cell);
        var words = game.Scene.Tutorial.tutorialBox_01.GameObject.GetComponentInChildren<CapChain.Engine.UI.TextLabel>()!;
        Assert.DoesNotContain("Space", words.Text);

        // The first Space only shows the cursor and the second takes the guide's first cap; the
        // Rights then extend the chain, which must match the guide's path in order.
        Tap(game, Key.Space, Key.Space, Key.Right, Key.Right, Key.Right);
        // The guide's words turn to the keys, diagonals included.
        Assert.Equal(TutorialScene.TutorialBox01KeysText, words.Text);
        Assert.Contains("1-9", words.Text);
        Assert.Equal(TutorialScene.HandPathCells.Select(c => game.Cap(c.x, c.y)), game.Level.selectedTileControllers);
        // The frame is drawn over the guide's dimming, as the guided caps and the line are.
        Assert.All(Cursor(game).parts, p => Assert.Equal(RenderLayer.FrontCamera, p.Layer));

        Tap(game, Key.Space);
        game.Step(1.5f);
        Assert.All(Cursor(game).parts, p => Assert.Equal(RenderLayer.Default, p.Layer));
    }
}
