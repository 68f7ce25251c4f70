/*
 * Plays a game to its defeat screen and checks the sound, haptic, events and level state around a
 * press on try again. One test gets there by spending the only move, the other calls Defeat
 * directly. Both note a recorder's count or contents before a step and compare only what that step
 * added, so the place where each count is taken matters.
 */
using CapChain.Engine.Services;
using CapChain.Game.Core;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

public sealed class DefeatViewTests
{
    [Fact]
    public void The_last_move_opens_the_defeat_screen_and_try_again_replays_the_index_with_full_moves()
    {
        var game = Screens.Start(index: 1, moves: 1);
        var level = game.Level.CurrentLevel;
        var pair = PairFinder.FindPair(game);
        Assert.NotNull(pair);
        var haptics = game.Services.Haptics.Played.Count;

        game.Chain(pair.Value.First, pair.Value.Second);
        var clips = game.Services.Audio.Played.Count;
        game.StepUntil(() => Screens.All<DefeatView>(game).Count == 1, 2f, "the defeat screen");
        Assert.Equal(0, game.Level.levelPorgress.moves);
        var view = Screens.Single<DefeatView>(game);

        // StepUntil returns as soon as the view exists, so one more frame runs before its sound
        // and haptic are looked for.
        game.Frame();
        Assert.Equal("defeat", Screens.PlayedSince(game, clips)[^1]);
        Assert.Equal(HapticPreset.Failure, game.Services.Haptics.Played[^1]);
        Assert.Single(game.Services.Haptics.Played.Skip(haptics), HapticPreset.Failure);

        game.Step(2f);
        // Counted again here, so that only sounds from the click onward are compared.
        clips = game.Services.Audio.Played.Count;
        view.restartButton.Click();

        Assert.Equal(new[] { "buttonPressed" }, Screens.PlayedSince(game, clips));
        Assert.Same(level, game.Level.CurrentLevel);
        Assert.Equal(1, GameController.GameModel.currentlevelIndex);
        Assert.Equal(level.moves, game.Level.levelPorgress.moves);
        Assert.Equal(0, game.Level.levelPorgress.currentWave);
        Assert.True(game.Scene.GameController.isPlayingLevel);
        Assert.Equal(new[] { "started 1", "finished false 0 1", "started 1" }, game.Services.Sdk.Events);
        Assert.Empty(game.Services.Data.Writes);

        // No frame has run since the click, so this measures the whole 0.4 second fade, plus at
        // most one frame.
        Assert.InRange(Screens.SecondsUntilDestroyed(game, view.GameObject), 0.4 - 1e-6, 0.4 + TestGame.Delta + 1e-6);
        Assert.Empty(Screens.All<DefeatView>(game));
    }

    [Fact]
    public void A_second_press_on_try_again_during_the_fade_restarts_nothing_more()
    {
        var game = Screens.Start();
        game.Scene.GameController.Defeat();
        var view = Screens.Single<DefeatView>(game);
        game.Frame();
        view.restartButton.Click();
        var events = game.Services.Sdk.Events.ToArray();
        var clips = game.Services.Audio.Played.Count;

        game.Step(0.2f);
        view.restartButton.Click();

        Assert.Equal(events, game.Services.Sdk.Events);
        Assert.Equal(clips, game.Services.Audio.Played.Count);
        // 0.2 + 0.3 seconds passes the 0.4 second fade of the first press; a fade begun anew at
        // 0.2 would last until 0.6 and fail the check below.
        game.Step(0.3f);
        Assert.True(view.IsDestroyed);
    }
}
