/*
 * Runs a test game on a chosen save text, opens the settings screen and checks what its switches
 * do to the model, the written files, the sound, the haptics and the knobs. A test starts the
 * game, gets the view from Open, clicks a button or presses through the input, and then steps game
 * time so that slides and fades can run. Counts of writes, clips and haptics are taken before an
 * action, so that later checks see just what it added. The model, the progress and the audio
 * sources are reached through static members, so they are read after the test has started its
 * game.
 */
using System.Numerics;
using CapChain.Engine.Services;
using CapChain.Engine.UI;
using CapChain.Game.Audio;
using CapChain.Game.Core;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

public sealed class SettingsViewTests
{
    /// <summary>
    /// The three switches kept in the save file. Reduced motion is left out because it lives in the
    /// progress file. The order matches the first three entries of toogleImages.
    /// </summary>
    public enum Switch
    {
        Music,
        Sound,
        Vibration,
    }

    /// <summary>
    /// Given as a save, this replaces the text that Screens.Start would build from its index, so it
    /// has to carry currentlevelIndex 1 itself.
    /// </summary>
    private const string AllOff =
        """{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndex":1,"isSoundOn":false,"isMusicOn":false,"isVibroOn":false}""";

    /// <summary>
    /// Opens one more settings screen and returns it. Screens may already be open, so the count
    /// must rise by exactly one, and the last view is the new one because Screens.All lists the
    /// oldest first. One frame runs before the view is handed over.
    /// </summary>
    private static SettingsView Open(TestGame game)
    {
        var before = Screens.All<SettingsView>(game).Count;
        game.Scene.BaseView.OpenScreen(ScreenType.Settings);
        var views = Screens.All<SettingsView>(game);
        Assert.Equal(before + 1, views.Count);
        game.Frame();
        return views[^1];
    }

    private static Button KnobOf(SettingsView view, Switch which) => which switch
    {
        Switch.Music => view.musicButton,
        Switch.Sound => view.soundButton,
        _ => view.vibroButton,
    };

    /// <summary>
    /// The knob's place along its track: 60 when on, -60 when off, and values between them during a
    /// slide.
    /// </summary>
    private static float KnobX(SettingsView view, Switch which) =>
        KnobOf(view, which).GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X;

    /// <summary>
    /// Reads the model in memory. What reached the file is compared separately, against SaveWith.
    /// </summary>
    private static bool Saved(Switch which, GameModel model) => which switch
    {
        Switch.Music => model.isMusicOn,
        Switch.Sound => model.isSoundOn,
        _ => model.isVibroOn,
    };

    /// <summary>
    /// Builds the whole save text expected after one switch is set, starting from the index 1 save,
    /// where the flags are true. With on set to true the replacement changes nothing; with false
    /// for Music, "isMusicOn":true becomes "isMusicOn":false and the rest stays, so a press that
    /// also changed another setting would fail the comparison.
    /// </summary>
    private static string SaveWith(Switch which, bool on)
    {
        var key = which switch { Switch.Music => "isMusicOn", Switch.Sound => "isSoundOn", _ => "isVibroOn" };
        return SaveFile.WithIndex(1).Replace($"\"{key}\":true", $"\"{key}\":{(on ? "true" : "false")}", StringComparison.Ordinal);
    }

    [Fact]
    public void Opening_settings_twice_makes_two_screens_the_second_on_top_and_each_closes_by_itself()
    {
        var game = Screens.Start();
        var first = Open(game);
        var second = Open(game);
        Assert.NotSame(first, second);
        var roots = game.World.Roots.ToList();
        Assert.True(roots.IndexOf(second.GameObject) > roots.IndexOf(first.GameObject), "drawn later, so on top");
        // Equal sort orders leave the order of the roots to decide which screen is on top.
        Assert.Equal(first.GameObject.GetComponent<Canvas>()!.SortOrder, second.GameObject.GetComponent<Canvas>()!.SortOrder);

        first.closeButton.Click();
        // Closing takes 0.4 s, so 0.45 s is enough for the first screen to go while the second
        // must stay.
        game.Step(0.45f);
        Assert.True(first.IsDestroyed);
        Assert.False(second.GameObject.IsDestroyed);
        // Some 0.7 s after opening, the second screen must be fully opaque: closing the first must
        // not have cut short or reversed its fade.
        game.Step(0.25f);
        Assert.Equal(1f, second.screen.GetComponent<CanvasGroup>()!.Alpha);

        second.closeButton.Click();
        game.Step(0.45f);
        Assert.True(second.IsDestroyed);
        Assert.Empty(Screens.All<SettingsView>(game));
    }

    [Fact]
    public void With_all_three_saved_off_the_screen_opens_with_every_knob_at_minus_60_and_the_off_sprite()
    {
        var game = Screens.Start(save: AllOff);
        var view = Open(game);

        foreach (var which in Enum.GetValues<Switch>()) Assert.Equal(-60f, KnobX(view, which));
        // This covers the fourth image too, since reduced motion is off without a progress entry.
        Assert.All(view.toogleImages, image => Assert.Same(view.offToogleSprite, image.Sprite));

        // No slide follows.
        game.Step(0.5f);
        foreach (var which in Enum.GetValues<Switch>()) Assert.Equal(-60f, KnobX(view, which));
    }

    [Fact]
    public void With_the_defaults_every_knob_stands_at_plus_60_with_the_on_sprite()
    {
        var game = Screens.Start();
        var view = Open(game);

        foreach (var which in Enum.GetValues<Switch>()) Assert.Equal(60f, KnobX(view, which));
        Assert.All(view.toogleImages[..3], image => Assert.Same(view.onToogleSprite, image.Sprite));
        // Reduced motion starts off.
        Assert.Same(view.offToogleSprite, view.toogleImages[3].Sprite);
        Assert.Equal(-60f, view.reducedMotionButton!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X);
        Assert.Equal(60f, view.maxTooglePositionX);
        Assert.Equal(0.25f, view.toogeMovementDuration);
    }

    /// <summary>
    /// The offset is in the track's own units, measured from its centre. With the switch on, the
    /// knob stands at 60, so 60 hits the knob and -100 the bare far end of the track; the two off
    /// cases mirror this.
    /// </summary>
    [Theory]
    [InlineData(true, -100f)]
    [InlineData(true, 60f)]
    [InlineData(false, 100f)]
    [InlineData(false, -60f)]
    public void A_press_anywhere_on_a_switch_track_or_knob_toggles_it(bool on, float fromCentre)
    {
        var game = Screens.Start(save: on ? SaveFile.WithIndex(1) : AllOff);
        var view = Open(game);
        game.Step(0.7f);
        var track = view.toogleImages[0].GameObject.GetComponent<RectTransform>()!;
        var rect = game.World.Ui.Layout(track);
        // Turns track units into layout units. If the track were laid out at twice its SizeDelta,
        // an offset of 60 would become 120.
        var scale = rect.Width / track.SizeDelta.X;

        game.World.Input.Press(rect.Center + new Vector2(fromCentre * scale, 0f));
        game.World.Input.Release();
        game.Frame();

        Assert.Equal(!on, GameController.GameModel.isMusicOn);
        Assert.Same(on ? view.offToogleSprite : view.onToogleSprite, view.toogleImages[0].Sprite);
    }

    /// <summary>
    /// Here the offset is a share of the row's width from its centre, so -0.45 lies close to one
    /// end, where -0.5 would be the edge. Rows 0, 2 and 3 are music, vibration and reduced motion.
    /// </summary>
    [Theory]
    [InlineData(0, -0.45f)]
    [InlineData(0, -0.1f)]
    [InlineData(2, -0.45f)]
    [InlineData(3, -0.3f)]
    public void A_press_on_a_rows_label_or_its_bare_paper_flips_its_switch(int row, float fromCentre)
    {
        var game = Screens.Start();
        var view = Open(game);
        game.Step(0.7f);
        // The row is the parent of the track image. Its rectangle is wider than the track, which
        // lets the press land beside the switch.
        var rowRect = view.toogleImages[row].Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        var rect = game.World.Ui.Layout(rowRect);

        // An offset of 0.35 of the height keeps the press inside the row, whose edge is at 0.5,
        // but well off its middle line.
        game.World.Input.Press(rect.Center + new Vector2(fromCentre * rect.Width, rect.Height * 0.35f));
        game.World.Input.Release();
        game.Frame();

        // The three sound switches start on, reduced motion off.
        Assert.Same(row < 3 ? view.offToogleSprite : view.onToogleSprite, view.toogleImages[row].Sprite);
        // The first three settings go from true to false, so they are negated; reduced motion goes
        // from false to true and is read as it is.
        var flipped = row switch
        {
            0 => !GameController.GameModel.isMusicOn,
            1 => !GameController.GameModel.isSoundOn,
            2 => !GameController.GameModel.isVibroOn,
            _ => PlayerProgress.Current.reducedMotion,
        };
        Assert.True(flipped, $"row {row} did not flip");
    }

    [Fact]
    public void Reduced_motion_is_kept_in_the_progress_file_and_the_save_file_is_not_written()
    {
        var game = Screens.Start();
        var view = Open(game);
        var writes = game.Services.Data.Writes.Count;

        view.reducedMotionButton!.Click();

        Assert.True(PlayerProgress.Current.reducedMotion);
        // Exactly one write may follow the click. A save file written along with the progress file
        // would make two and fail here.
        var (path, text) = Assert.Single(game.Services.Data.Writes.Skip(writes));
        Assert.Equal(Path.Combine(game.Services.Data.Root, PlayerProgress.FileName), path);
        Assert.Equal("""{"bestStars":[],"reducedMotion":true}""", text);
        Assert.Same(view.onToogleSprite, view.toogleImages[3].Sprite);
        // The slide takes 0.25 s, so 0.3 s sees it finished.
        game.Step(0.3f);
        Assert.Equal(60f, view.reducedMotionButton.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X, 3);

        // The next settings screen shows it, read from the progress file by the next run.
        var next = TestGame.Start(Screens.Levels(2), before: s => s.Data.Seed(path, text));
        // The second game is seeded with the very text the first one wrote, so writing and reading
        // are checked against each other.
        Assert.True(PlayerProgress.Current.reducedMotion);
        Assert.Same(view.onToogleSprite, Open(next).toogleImages[3].Sprite);
    }

    [Theory]
    [InlineData(Switch.Music, 0)]
    [InlineData(Switch.Sound, 1)]
    [InlineData(Switch.Vibration, 2)]
    public void A_switch_press_flips_the_setting_saves_it_and_slides_the_knob(Switch which, int image)
    {
        var game = Screens.Start();
        var view = Open(game);
        var knob = KnobOf(view, which);
        var clips = game.Services.Audio.Played.Count;
        var writes = game.Services.Data.Writes.Count;

        knob.Click();

        // Just the first new clip is fixed; others may follow it.
        Assert.Equal("buttonPressed", Screens.PlayedSince(game, clips)[0]);
        Assert.False(Saved(which, GameController.GameModel));
        Assert.True(game.Services.Data.Writes.Count > writes);
        // A press may write more than once, but every one of those writes must already hold the
        // new state. The line before makes sure there is at least one, since Assert.All passes on
        // an empty list.
        Assert.All(game.Services.Data.Writes.Skip(writes), w => Assert.Equal(SaveWith(which, false), w.Text));
        Assert.Same(view.offToogleSprite, view.toogleImages[image].Sprite);
        // Model, file and sprite change within the click, while the knob has not moved yet; it
        // needs game time to slide.
        Assert.Equal(60f, KnobX(view, which));
        // Half of the 0.25 s slide: the knob must have left 60 and not yet be at -60. The second
        // half brings it exactly to the end.
        game.Step(0.125f);
        Assert.InRange(KnobX(view, which), -59f, 59f);
        game.Step(0.125f);
        Assert.Equal(-60f, KnobX(view, which));

        writes = game.Services.Data.Writes.Count;
        knob.Click();

        Assert.True(Saved(which, GameController.GameModel));
        Assert.All(game.Services.Data.Writes.Skip(writes), w => Assert.Equal(SaveWith(which, true), w.Text));
        // Catches a missing write as well: without one, the last entry would still be the text
        // with the switch off.
        Assert.Equal(SaveFile.WithIndex(1), game.Services.Data.Writes[^1].Text);
        Assert.Same(view.onToogleSprite, view.toogleImages[image].Sprite);
        game.Step(0.25f);
        Assert.Equal(60f, KnobX(view, which));
    }

    [Theory]
    [InlineData(Switch.Music)]
    [InlineData(Switch.Sound)]
    public void The_audio_switches_fade_their_source_out_and_back_in_over_a_second(Switch which)
    {
        var game = Screens.Start();
        var view = Open(game);
        var source = which == Switch.Music ? AudioController.music! : AudioController.sfx!;
        var full = which == Switch.Music ? AudioController.musicVolume : AudioController.sfxVolume;
        // With a full volume of zero the later checks for silence would pass without any fade, so
        // this guards them.
        Assert.True(full > 0f);
        Assert.Equal(full, source.Volume);

        KnobOf(view, which).Click();
        game.Step(0.5f);
        // Halfway through the one second fade the volume must be clear of both ends by at least
        // 0.01.
        Assert.InRange(source.Volume, 0.01f, full - 0.01f);
        game.Step(0.5f);
        Assert.Equal(0f, source.Volume);
        // The service must have been given the volume too, under the id of this source, and not
        // just the source object.
        Assert.Equal(0f, game.Services.Audio.Volumes[source.Id]);

        KnobOf(view, which).Click();
        // Switching on does not jump to full volume; the fade starts from silence as time passes.
        Assert.Equal(0f, source.Volume);
        game.Step(0.5f);
        Assert.InRange(source.Volume, 0.01f, full - 0.01f);
        game.Step(0.5f);
        Assert.Equal(full, source.Volume, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_saved_vibration_switch_holds_from_the_start(bool on)
    {
        // This save holds just the level index and the flag under test, and no settings screen is
        // opened, so the haptics must take their state from loading alone.
        var game = Screens.Start(save: $$"""{"currentlevelIndex":1,"isVibroOn":{{(on ? "true" : "false")}}}""");
        var pair = PairFinder.FindPair(game);
        Assert.NotNull(pair);
        game.Chain(pair.Value.First, pair.Value.Second);
        game.Step(2f);

        Assert.Equal(on, game.Services.Haptics.Enabled);
        // The run with the flag on shows that this move does give haptics, which is what makes the
        // silence of the other run mean something.
        Assert.Equal(on, game.Services.Haptics.Played.Count > 0);
    }

    [Fact]
    public void The_vibration_switch_turns_the_haptics_off_for_the_next_move_and_on_again()
    {
        var game = Screens.Start();
        var view = Open(game);

        view.vibroButton.Click();
        Assert.False(game.Services.Haptics.Enabled);
        view.closeButton.Click();
        game.Step(0.5f);
        // Taken once the screen has gone, so that the move alone can raise the count.
        var felt = game.Services.Haptics.Played.Count;

        var pair = PairFinder.FindPair(game);
        Assert.NotNull(pair);
        game.Chain(pair.Value.First, pair.Value.Second);
        game.Step(2f);
        Assert.Equal(felt, game.Services.Haptics.Played.Count);

        view = Open(game);
        // A new screen shows the stored state at once, with its knob already at the off end.
        Assert.Equal(-60f, KnobX(view, Switch.Vibration));
        view.vibroButton.Click();
        Assert.True(game.Services.Haptics.Enabled);
        view.closeButton.Click();
        game.Step(0.5f);
        pair = PairFinder.FindPair(game);
        Assert.NotNull(pair);
        game.Chain(pair.Value.First, pair.Value.Second);
        // Skipping the earlier entries leaves those of the second move. No time is stepped in
        // between, so the impact must have come by the time Chain returns.
        Assert.Contains(HapticPreset.LightImpact, game.Services.Haptics.Played.Skip(felt));
    }

    [Fact]
    public void Two_presses_on_one_switch_within_a_quarter_second_leave_it_in_its_first_state()
    {
        var game = Screens.Start();
        var view = Open(game);

        view.musicButton.Click();
        // The second press comes 0.1 s into a slide of 0.25 s, so the knob has to turn round on
        // its way. The half second after it outlasts both slides, and a first slide left running
        // to win would show at -60.
        game.Step(0.1f);
        view.musicButton.Click();
        game.Step(0.5f);

        Assert.True(GameController.GameModel.isMusicOn);
        Assert.Equal(60f, KnobX(view, Switch.Music));
        Assert.Same(view.onToogleSprite, view.toogleImages[0].Sprite);
        Assert.Equal(SaveFile.WithIndex(1), game.Services.Data.ReadAllText(SaveFile.PathIn(game.Services.Data)));
    }

    [Fact]
    public void Closing_writes_nothing_and_a_second_close_press_during_the_fade_does_nothing()
    {
        var game = Screens.Start();
        var view = Open(game);
        var writes = game.Services.Data.Writes.Count;
        var clips = game.Services.Audio.Played.Count;

        view.closeButton.Click();
        // The button is shut off within the click itself, before any fade time has passed.
        Assert.False(view.closeButton.Interactable);
        game.Step(0.2f);
        view.closeButton.Click();

        Assert.Equal(new[] { "buttonPressed" }, Screens.PlayedSince(game, clips));
        // With 0.2 s of the 0.4 s fade gone, 0.2 s must remain, plus at most one frame. A second
        // press that restarted the fade would need 0.4 s again. The 1e-6 allows for rounding.
        Assert.InRange(Screens.SecondsUntilDestroyed(game, view.GameObject), 0.2 - 1e-6, 0.2 + TestGame.Delta + 1e-6);
        Assert.Equal(writes, game.Services.Data.Writes.Count);
    }

    [Fact]
    public void The_switch_sprites_are_the_shipped_pill_pictures()
    {
        var game = Screens.Start();
        var view = Open(game);

        Assert.Equal("sprites/toggleOn.png", view.onToogleSprite.TexturePath);
        Assert.Equal("sprites/toggleOff.png", view.offToogleSprite.TexturePath);
        // The view must share the template's sprite object, not hold an equal one.
        Assert.Same(ScreenTemplates.ToggleOn, view.onToogleSprite);
        Assert.Equal(4, view.toogleImages.Length);
    }
}
