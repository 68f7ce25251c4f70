/*
 * Presses Esc, taps and slides in a running test game, and checks which screen reacts and whether
 * the board below is left alone. Escape sends one key tap and runs a frame; Screens starts the
 * game and finds the open views. Time is stepped after a key press because screens take a while to
 * close. Where nothing should happen, the tests compare the moves left, the selected caps and the
 * clips played with values taken before the input.
 */
using CapChain.Engine.Input;
using CapChain.Engine.UI;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

/// <summary>Esc as a player presses it: over the board, over screens, in the middle of a chain.</summary>
public sealed class BackKeyTests
{
    private static void Escape(TestGame game)
    {
        // The key goes down and up before the frame runs, so even so short a tap has to be
        // noticed.
        game.World.Input.KeyDown(Key.Escape);
        game.World.Input.KeyUp(Key.Escape);
        game.Frame();
    }

    [Fact]
    public void Esc_opens_the_settings_then_closes_them_and_never_stacks_a_second_screen()
    {
        var game = Screens.Start();

        Escape(game);
        var first = Screens.Single<SettingsView>(game);
        game.Step(0.2f);
        Escape(game);
        game.Step(0.5f);
        Assert.True(first.IsDestroyed);
        Assert.Empty(Screens.All<SettingsView>(game));

        // The presses come 0.2 s apart, closer than the half second allowed for closing above.
        // They open, close and open again, so exactly one settings screen must remain, and Single
        // fails on none or two.
        for (var i = 0; i < 3; i++)
        {
            Escape(game);
            game.Step(0.2f);
        }
        game.Step(0.5f);
        Screens.Single<SettingsView>(game);
    }

    [Fact]
    public void Esc_closes_an_open_pop_up_without_opening_the_settings()
    {
        var game = Screens.Start();
        // The pop-up is opened directly, so Esc is the only input in this test and must act on the
        // screen it finds.
        var popUp = game.Scene.BaseView.OpenScreen(ScreenType.PopUp)!;
        game.Frame();

        Escape(game);
        game.Step(0.5f);

        Assert.True(popUp.IsDestroyed);
        Assert.Empty(Screens.All<SettingsView>(game));
    }

    [Fact]
    public void Esc_closes_the_settings_over_a_pop_up_first()
    {
        var game = Screens.Start();
        var popUp = game.Scene.BaseView.OpenScreen(ScreenType.PopUp)!;
        // The settings are opened second and so lie on top. One Esc takes only them and leaves the
        // pop-up.
        game.Scene.LevelView.SeetingsButtonPressed();
        game.Frame();

        Escape(game);
        game.Step(0.5f);

        Assert.Empty(Screens.All<SettingsView>(game));
        Assert.False(popUp.IsDestroyed);
    }

    [Theory]
    [InlineData(ScreenType.Victory)]
    [InlineData(ScreenType.Defeat)]
    public void Esc_over_a_result_screen_does_nothing(ScreenType result)
    {
        var game = Screens.Start();
        if (result == ScreenType.Victory) game.Scene.GameController.Victory();
        else game.Scene.GameController.Defeat();
        // The result screen gets time to appear before Esc is pressed.
        game.Step(0.7f);

        Escape(game);
        game.Step(0.7f);

        Assert.Empty(Screens.All<SettingsView>(game));
        var top = game.Scene.BaseView.TopScreen;
        Assert.NotNull(top);
        // This holds both ways: after a victory the top screen must have a VictoryView, after a
        // defeat it must not.
        Assert.Equal(result == ScreenType.Victory, top.GetComponent<VictoryView>() is not null);
    }

    [Fact]
    public void Esc_while_a_chain_is_drawn_drops_the_chain_and_the_release_spends_no_move()
    {
        var game = Screens.Start();
        // The cap objects are kept so that the end of the test can show the same two still in
        // their cells, not equal ones that replaced them.
        var pair = new[] { game.Cap(0, 0), game.Cap(1, 0) };
        var moves = game.Level.levelPorgress.moves;
        game.Press(0, 0);
        game.SlideTo(1, 0);
        Assert.Equal(2, game.Level.selectedTileControllers.Count);

        Escape(game);
        Assert.Empty(game.Level.selectedTileControllers);
        // The dropped chain must not have counted towards the booster either.
        Assert.Equal(0, game.Scene.ComboBooster.boosterCounter);

        // Still held: sliding on over caps starts nothing, and letting go over the dialog is no move.
        game.SlideTo(0, 0);
        game.Release();
        game.Step(1.5f);

        Assert.Empty(game.Level.selectedTileControllers);
        Assert.Equal(moves, game.Level.levelPorgress.moves);
        Assert.True(game.Scene.GameController.isCanMakeTurn);
        Assert.Same(pair[0], game.At(0, 0));
        Assert.Same(pair[1], game.At(1, 0));
        // Selected caps are raised, so being back at startPositionY shows that dropping the chain
        // also lowered them.
        Assert.All(pair, cap => Assert.Equal(cap.startPositionY, cap.Transform.Position.Y, 3));
        Screens.Single<SettingsView>(game);
    }

    [Theory]
    [InlineData("SettingsButton")]
    [InlineData("TopBar")]
    [InlineData("ComboBar")]
    public void A_press_that_began_on_the_hud_and_slides_over_the_board_starts_no_chain(string element)
    {
        var game = Screens.Start();
        var moves = game.Level.levelPorgress.moves;
        var rects = new List<RectTransform>();
        game.Scene.LevelView.GameObject.GetComponentsInChildren(rects);
        // Single throws if the name is missing or occurs twice, so a renamed element fails here
        // rather than passing unnoticed.
        var rect = rects.Single(r => r.GameObject.Name == element);
        // The count of clips so far lets PlayedSince look only at those that follow.
        var clips = game.Services.Audio.Played.Count;

        game.World.Input.Press(game.World.Ui.Layout(rect).Center);
        game.Frame();
        game.SlideTo(0, 0);
        game.SlideTo(1, 0);
        Assert.Empty(game.Level.selectedTileControllers);
        game.Release();
        game.Step(1.5f);

        Assert.Equal(moves, game.Level.levelPorgress.moves);
        Assert.DoesNotContain("capSelection_1", Screens.PlayedSince(game, clips));
        // For SettingsButton this also shows that a press released away from the button does not
        // open the settings.
        Assert.Empty(Screens.All<SettingsView>(game));

        // The next press on the board chains as ever.
        game.Press(0, 0);
        game.SlideTo(1, 0);
        Assert.Equal(2, game.Level.selectedTileControllers.Count);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_on_a_cap_is_a_one_cap_chain_that_costs_nothing()
    {
        var game = Screens.Start();
        var cap = game.Cap(0, 0);
        var moves = game.Level.levelPorgress.moves;
        var clips = game.Services.Audio.Played.Count;

        // Both events arrive before the frame, so the finger is already up when the game first
        // looks. The tap must still reach the cap.
        game.World.Input.Press(game.ScreenPointOf(0, 0));
        game.World.Input.Release();
        game.Frame();

        // currentSelectedCap still names the cap after the chain was emptied, which proves that
        // the press arrived.
        Assert.Same(cap, game.Level.currentSelectedCap);
        Assert.Contains("capSelection_1", Screens.PlayedSince(game, clips));
        Assert.Empty(game.Level.selectedTileControllers);
        game.Step(1f);
        Assert.Equal(moves, game.Level.levelPorgress.moves);
        Assert.Same(cap, game.At(0, 0));
    }

    [Fact]
    public void Two_quick_taps_on_neighbouring_caps_in_one_frame_are_two_taps_not_a_chain()
    {
        var game = Screens.Start();
        var moves = game.Level.levelPorgress.moves;

        // Four events wait for the same frame. If the release between the taps were lost, the
        // presses would join (0, 0) and (1, 0) into a chain and spend a move.
        game.World.Input.Press(game.ScreenPointOf(0, 0));
        game.World.Input.Release();
        game.World.Input.Press(game.ScreenPointOf(1, 0));
        game.World.Input.Release();
        game.Step(1f);

        Assert.Empty(game.Level.selectedTileControllers);
        Assert.Equal(moves, game.Level.levelPorgress.moves);
    }
}
