/*
 * Wins a level through the game controller and checks the victory screen: the timed sequence of
 * sounds, mascot and confetti, and the button that closes the screen over the next level. Victory
 * creates the view and advances the saved index at once, while the sequence waits for the first
 * frame, so tests run one frame before they measure time or take their counts. Times are game
 * time, advanced by ticks, and an event may be seen late by a frame for each wait before it.
 */
using CapChain.Engine.Services;
using CapChain.Engine.Visuals;
using CapChain.Game.Core;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

public sealed class VictoryViewTests
{
    /// <summary>
    /// The margin for the closing times, since destruction is noticed only at the end of a frame.
    /// </summary>
    private const double Frame = TestGame.Delta;

    /// <summary>
    /// Two frame rates show that the times hang on elapsed seconds and not on a number of frames.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(240)]
    public void The_victory_screen_plays_its_sequence_at_the_stated_times(int framesPerSecond)
    {
        var delta = 1f / framesPerSecond;
        var game = Screens.Start();
        var clips = game.Services.Audio.Played.Count;
        var haptics = game.Services.Haptics.Played.Count;

        game.Scene.GameController.Victory();
        var view = Screens.Single<VictoryView>(game);
        Assert.False(view.confetti.GameObject.ActiveSelf);
        Assert.Empty(Screens.PlayedSince(game, clips));

        // The set-up runs before the screen's first frame.
        game.World.Tick(delta);
        // Zero point of the times below: the end of the first frame, when both opening clips have
        // been started.
        var setUp = game.World.Time;
        Assert.Equal(new[] { "victory", "cheer" }, Screens.PlayedSince(game, clips));
        Assert.Equal(new[] { HapticPreset.Success }, game.Services.Haptics.Played.Skip(haptics));
        Assert.Equal(0f, view.racoonCanvasGroup.Alpha);
        Assert.Equal(AnimationId.None, view.racoonAnimator.Animation);

        double? hop = null, firework = null, idle = null;
        // Skips the opening "victory" and "cheer", so that the loop sees just what comes later.
        var heard = clips + 2;
        // The latest time allowed for the idle is 2.916 + 3/60, about 2.966 s, so 3.2 s covers the
        // whole sequence at either rate.
        while (game.World.Time - setUp < 3.2)
        {
            game.World.Tick(delta);
            var t = game.World.Time - setUp;
            // Keeps the first frame at which the hop is seen; a null left at the end means it
            // never came.
            if (hop is null && view.racoonAnimator.Animation == AnimationId.Hop) hop = t;
            if (idle is null && view.racoonAnimator.Animation == AnimationId.Idle) idle = t;
            foreach (var clip in Screens.PlayedSince(game, heard))
            {
                Assert.Equal("firework", clip);
                Assert.True(view.confetti.GameObject.ActiveSelf, "the confetti comes with the firework");
                Assert.True(view.confetti.IsPlaying);
                firework = t;
            }
            // Moves past the clips just checked, so that a clip is timed in the frame it started.
            heard = game.Services.Audio.Played.Count;
            // These two checks come after the recording, so they hold for frames strictly before
            // the event: no mascot before the hop, no confetti before the firework.
            if (hop is null) Assert.Equal(0f, view.racoonCanvasGroup.Alpha);
            if (firework is null) Assert.False(view.confetti.GameObject.ActiveSelf);
        }

        // A wait ends at the first frame at which it has passed, so each step may come up to a frame late.
        AssertAt(0.25, hop, delta);
        // The waits follow one another, so their delays add up: one frame for the hop, two for the
        // firework, three for the idle. At 60 frames a second the firework may come from 1.683 to
        // about 1.716 s, at 240 to about 1.691 s.
        AssertAt(1.683, firework, 2 * delta);
        AssertAt(2.916, idle, 3 * delta);
        Assert.True(view.racoonAnimator.Loop);
        Assert.Equal(1f, view.racoonCanvasGroup.Alpha);
        Assert.Equal(new[] { "victory", "cheer", "firework" }, Screens.PlayedSince(game, clips));
        Assert.Equal(new[] { HapticPreset.Success }, game.Services.Haptics.Played.Skip(haptics));
        Assert.False(view.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_mascot_fades_in_over_a_quarter_second_while_its_hop_plays_once()
    {
        var game = Screens.Start();
        game.Scene.GameController.Victory();
        var view = Screens.Single<VictoryView>(game);
        game.Frame();

        game.Step(0.25f);
        Assert.Equal(AnimationId.Hop, view.racoonAnimator.Animation);
        Assert.False(view.racoonAnimator.Loop);
        Assert.Contains(AnimationId.Hop, view.racoonAnimator.Animations);
        Assert.Contains(AnimationId.Idle, view.racoonAnimator.Animations);

        game.Step(0.125f);
        Assert.InRange(view.racoonCanvasGroup.Alpha, 0.5f, 0.95f);
        // Together with the step before, 0.275 s have passed, which leaves 0.025 s beyond the
        // quarter second for a late start.
        game.Step(0.15f);
        Assert.Equal(1f, view.racoonCanvasGroup.Alpha);
    }

    [Fact]
    public void Next_level_pressed_at_once_starts_the_advanced_index_and_the_rest_of_the_sequence_never_comes()
    {
        var game = Screens.Start(index: 1);
        game.Scene.GameController.Victory();
        // The index moves on at the win, not at the button, so a player who leaves here keeps the
        // progress.
        Assert.Equal(2, GameController.GameModel.currentlevelIndex);
        Assert.Equal(SaveFile.WithIndex(2), SaveFile.Writes(game.Services.Data)[^1].Text);
        var view = Screens.Single<VictoryView>(game);
        game.Frame();
        var clips = game.Services.Audio.Played.Count;
        var writes = game.Services.Data.Writes.Count;

        view.nextLevelButton.Click();

        // The next level is already in play under the closing screen.
        Assert.Equal(new[] { "buttonPressed" }, Screens.PlayedSince(game, clips));
        // The index counts from zero into levels, so index 2 is the third level.
        Assert.Same(game.Level.levels[2], game.Level.CurrentLevel);
        Assert.Equal("started 2", game.Services.Sdk.Events[^1]);
        Assert.True(game.Scene.GameController.isPlayingLevel);
        Assert.Equal(game.Level.levels[2].moves, game.Level.levelPorgress.moves);

        var gone = Screens.SecondsUntilDestroyed(game, view.GameObject);
        Assert.InRange(gone, 0.4 - 1e-6, 0.4 + Frame + 1e-6);
        Assert.True(view.screen.IsDestroyed);
        Assert.True(view.IsDestroyed);

        // Long enough to pass the firework at 1.683 s and the idle at 2.916 s, had closing the
        // screen not ended the sequence.
        game.Step(3f);
        Assert.Equal(new[] { "buttonPressed" }, Screens.PlayedSince(game, clips));
        Assert.False(view.confetti.IsPlaying);
        Assert.NotEqual(AnimationId.Idle, view.racoonAnimator.Animation);
        Assert.Equal(writes, game.Services.Data.Writes.Count);
        Assert.Empty(Screens.All<VictoryView>(game));
    }

    [Fact]
    public void A_victory_on_index_4_has_saved_5_before_the_button_and_the_button_plays_index_5()
    {
        // Seven levels keep both index 4 and index 5 inside the array.
        var game = Screens.Start(index: 4, count: 7);
        game.Scene.GameController.Victory();
        game.Frame();
        Assert.Equal(SaveFile.WithIndex(5), game.Services.Data.ReadAllText(SaveFile.PathIn(game.Services.Data)));

        // The press falls between the hop and the firework, in the middle of the sequence.
        game.Step(1f);
        Screens.Single<VictoryView>(game).nextLevelButton.Click();

        Assert.Same(game.Level.levels[5], game.Level.CurrentLevel);
        // The whole list is compared, so a level started or finished twice would fail.
        Assert.Equal(new[] { "started 4", "finished true 0 4", "started 5" }, game.Services.Sdk.Events);
    }

    [Fact]
    public void A_second_press_during_the_fade_starts_nothing_more()
    {
        var game = Screens.Start();
        game.Scene.GameController.Victory();
        var view = Screens.Single<VictoryView>(game);
        game.Frame();
        view.nextLevelButton.Click();
        var events = game.Services.Sdk.Events.Count;
        var clips = game.Services.Audio.Played.Count;
        var level = game.Level.CurrentLevel;

        game.Step(0.1f);
        view.nextLevelButton.Click();

        Assert.Equal(events, game.Services.Sdk.Events.Count);
        Assert.Equal(clips, game.Services.Audio.Played.Count);
        Assert.Same(level, game.Level.CurrentLevel);
        // 0.1 s of the 0.4 s fade has passed, so 0.3 s must be left; a restarted fade would take
        // longer.
        Assert.InRange(Screens.SecondsUntilDestroyed(game, view.GameObject), 0.3 - 1e-6, 0.3 + Frame + 1e-6);
    }

    /// <summary>
    /// Accepts a time from the expected one up to late seconds after it, with 1e-5 for rounding
    /// below. With 0.25 and 1/60 that is 0.24999 to about 0.26667. A null fails first, as a step
    /// that never came.
    /// </summary>
    private static void AssertAt(double expected, double? actual, double late)
    {
        Assert.NotNull(actual);
        Assert.InRange(actual.Value, expected - 1e-5, expected + late);
    }
}
