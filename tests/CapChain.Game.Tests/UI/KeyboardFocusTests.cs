/*
 * Checks that the game can be worked with keys or a pad: the settings, the result screens, the
 * pop-up, the fifth level's hint and the gear beside the board. Tap sends keys to the world's
 * input one frame at a time, and Focus gives the KeyboardFocus that says which control has the
 * focus and whether its ring is drawn. Keys pass between an open screen and the board's cursor,
 * and several tests check both sides of that handover. The waits of 0.7 s after opening and 0.5 s
 * after closing let a screen arrive or leave before the views are looked up.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Input;
using CapChain.Engine.UI;
using CapChain.Game.Core;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

/// <summary>The screens by keyboard: where the focus starts, how it moves, what Enter presses, and where keys go after.</summary>
public sealed class KeyboardFocusTests
{
    /// <summary>
    /// Runs a frame after each key, so that one key has taken effect before the next arrives.
    /// Tapping Down and then Space therefore presses the control that Down has just reached.
    /// </summary>
    private static void Tap(TestGame game, params Key[] keys)
    {
        foreach (var key in keys)
        {
            game.World.Input.Tap(key);
            game.Frame();
        }
    }

    private static KeyboardFocus Focus(TestGame game) => game.Scene.KeyboardFocus;

    /// <summary>
    /// Null when no control has the focus, as when the board has the keys.
    /// </summary>
    private static GameObject? FocusedObject(TestGame game) => Focus(game).Focused?.GameObject;

    [Fact]
    public void The_settings_by_keys_rows_in_order_enter_flips_a_switch_and_close_gives_the_keys_back_to_the_board()
    {
        var game = Screens.Start();
        Tap(game, Key.Escape);
        game.Step(0.7f);
        var settings = Screens.Single<SettingsView>(game);
        Assert.Equal("MusicRow", FocusedObject(game)!.Name);
        Assert.True(Focus(game).RingShown);
        // The ring is an ordinary element of the screen, over the row in focus.
        var ring = FocusedObject(game)!.Transform.Children[^1].GameObject;
        Assert.Equal("FocusRing", ring.Name);
        Assert.True(ring.ActiveSelf);

        Tap(game, Key.Down);
        Assert.Equal("SoundRow", FocusedObject(game)!.Name);
        Tap(game, Key.Enter);
        Assert.False(GameController.GameModel.isSoundOn);
        // Reads the save file itself, so the switch must have been stored at once and not only
        // changed in the model.
        Assert.Contains("\"isSoundOn\":false", game.Services.Data.ReadAllText(SaveFile.PathIn(game.Services.Data)));

        Tap(game, Key.Tab);
        Assert.Equal("VibrationRow", FocusedObject(game)!.Name);
        Tap(game, Key.Tab);
        Assert.Equal("ReducedmotionRow", FocusedObject(game)!.Name);
        Tap(game, Key.Tab);
        Assert.Same(settings.closeButton, Focus(game).Focused!.Target);
        // The focus has five stops, four rows and the close button, and Tab on the last wraps
        // round to MusicRow.
        Tap(game, Key.Tab);
        Assert.Equal("MusicRow", FocusedObject(game)!.Name);
        // Shift has to stay down while Tab is tapped, so it is pressed and let go separately.
        // Going backwards from MusicRow wraps to the close button.
        game.World.Input.KeyDown(Key.Shift);
        Tap(game, Key.Tab);
        game.World.Input.KeyUp(Key.Shift);
        Assert.Same(settings.closeButton, Focus(game).Focused!.Target);
        Tap(game, Key.Up);
        Assert.Equal("ReducedmotionRow", FocusedObject(game)!.Name);

        // Down goes from ReducedmotionRow to the close button, and Space presses it.
        Tap(game, Key.Down, Key.Space);
        // Closing, the screen gives up the keys at once: the next arrow moves the board's cursor.
        Assert.Null(Focus(game).Focused);
        var cell = game.Scene.BoardCursor.cell;
        Tap(game, Key.Right);
        Assert.NotEqual(cell, game.Scene.BoardCursor.cell);
        game.Step(0.5f);
        Assert.Empty(Screens.All<SettingsView>(game));
    }

    [Fact]
    public void The_mouse_moving_hides_the_ring_and_the_first_key_after_only_shows_it_again()
    {
        var game = Screens.Start();
        Tap(game, Key.Escape);
        game.Step(0.7f);
        Assert.True(Focus(game).RingShown);

        game.World.Input.Move(new Vector2(3, 3));
        game.Frame();
        Assert.False(Focus(game).RingShown);

        // With the ring showing, Down would have moved on to SoundRow; here it is spent on
        // bringing the ring back, and the focus stays on MusicRow.
        Tap(game, Key.Down);
        Assert.True(Focus(game).RingShown);
        Assert.Equal("MusicRow", FocusedObject(game)!.Name);
    }

    [Fact]
    public void The_result_screens_focus_their_one_likely_button_and_enter_presses_it()
    {
        var game = Screens.Start();
        game.Scene.GameController.Victory();
        game.Step(0.7f);
        var victory = Screens.Single<VictoryView>(game);
        Assert.Same(victory.nextLevelButton, Focus(game).Focused!.Target);
        // The second Enter comes one frame after the first, well within the 0.5 s allowed for the
        // screen to leave.
        Tap(game, Key.Enter, Key.Enter);
        Assert.Equal(2, GameController.GameModel.currentlevelIndex);
        game.Step(0.5f);
        Assert.Empty(Screens.All<VictoryView>(game));

        game.Scene.GameController.Defeat();
        game.Step(0.7f);
        var defeat = Screens.Single<DefeatView>(game);
        Assert.Same(defeat.restartButton, Focus(game).Focused!.Target);
        // The pad's A button must press the focused control just as Enter does.
        Tap(game, Key.PadA);
        game.Step(0.5f);
        Assert.Empty(Screens.All<DefeatView>(game));
        Assert.True(game.Scene.GameController.isPlayingLevel);
    }

    [Fact]
    public void The_fifth_levels_hint_takes_the_keys_until_got_it_is_pressed()
    {
        var level = Fixture.Level(Fixture.FantaBlock);
        // Five copies of one level and a saved index of 4 open the fifth level, whose hint is
        // under test.
        var game = TestGame.Start(Enumerable.Repeat(level, 5).ToList(), before: SaveFile.Holding(SaveFile.WithIndex(4)));
        game.Step(1.2f);
        var gotIt = game.Scene.Tutorial.tutorialBox_WoodenBox.GameObject.GetComponentInChildren<Button>()!;
        Tap(game, Key.Up);
        Assert.Same(gotIt, Focus(game).Focused!.Target);

        Tap(game, Key.Enter);
        // The focus is given up as soon as the button is pressed, although the hint is given
        // another 1.2 s to leave the screen and free the board.
        Assert.Null(Focus(game).Focused);
        game.Step(1.2f);
        Assert.False(game.Scene.Tutorial.tutorialBox_WoodenBox.GameObject.ActiveSelf);
        Assert.All(game.Level.currentLevelTiles, t => Assert.False(t.isBlocked));
    }

    [Fact]
    public void Tab_goes_from_the_board_to_the_gear_and_back_enter_opens_the_settings_and_an_arrow_returns_to_the_board()
    {
        var game = Screens.Start();
        Tap(game, Key.Right, Key.Tab);
        Assert.True(Focus(game).OnBesideBoard);
        Assert.True(Focus(game).RingShown);
        Assert.Same(game.Scene.LevelView.settingsButton!.GameObject, game.Scene.KeyboardFocus.besideBoard!.GameObject);
        // One cue at a time: the ring on the gear, the board's frame hidden.
        Assert.False(game.Scene.BoardCursor.IsShown);
        // Noted after the move to the right, so that the arrow that only leaves the gear can be
        // shown not to change it.
        var cell = game.Scene.BoardCursor.cell;

        // An arrow goes back to the board without moving the cursor; Tab twice is back on the board too.
        Tap(game, Key.Left);
        Assert.False(Focus(game).OnBesideBoard);
        Assert.True(game.Scene.BoardCursor.IsShown);
        Assert.False(Focus(game).RingShown);
        Assert.Equal(cell, game.Scene.BoardCursor.cell);
        Tap(game, Key.Tab);
        Assert.False(game.Scene.BoardCursor.IsShown);
        Tap(game, Key.Tab);
        Assert.False(Focus(game).OnBesideBoard);
        Assert.True(game.Scene.BoardCursor.IsShown);

        Tap(game, Key.Tab, Key.Enter);
        game.Step(0.7f);
        // Called for its check alone; the view it returns is not used.
        Screens.Single<SettingsView>(game);
        Assert.Equal("MusicRow", FocusedObject(game)!.Name);
    }

    [Fact]
    public void The_pop_up_focuses_its_one_button_and_enter_closes_it()
    {
        var game = Screens.Start();
        // The pop-up is opened from code, so no key has been used until Down is tapped.
        game.Scene.BaseView.OpenScreen(ScreenType.PopUp);
        game.Step(0.7f);
        var popUp = Screens.Single<PopUpView>(game);
        Tap(game, Key.Down);
        Assert.Same(popUp.closeButton, Focus(game).Focused!.Target);

        Tap(game, Key.Enter);
        game.Step(0.5f);
        Assert.Empty(Screens.All<PopUpView>(game));
    }

    [Fact]
    public void The_pads_start_opens_the_settings_and_closes_them_and_b_closes_them_too()
    {
        var game = Screens.Start();
        Tap(game, Key.PadStart);
        game.Step(0.7f);
        Screens.Single<SettingsView>(game);
        Tap(game, Key.PadStart);
        game.Step(0.5f);
        Assert.Empty(Screens.All<SettingsView>(game));

        // With no screen open, B must do nothing: it closes the settings but, unlike Start, does
        // not open them.
        Tap(game, Key.PadB);
        game.Step(0.7f);
        Assert.Empty(Screens.All<SettingsView>(game));
        Tap(game, Key.PadStart);
        game.Step(0.7f);
        Tap(game, Key.PadB);
        game.Step(0.5f);
        Assert.Empty(Screens.All<SettingsView>(game));
    }
}
