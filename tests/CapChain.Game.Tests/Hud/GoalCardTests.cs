/*
 * Checks the goal card by playing levels through the test game and reading the card's state from
 * the level view. The level-start tests follow it from its first showing to its fade, whether by
 * time, by a press or by a key. The wave test clears a first wave and times the shorter card that
 * follows, and the last test starts the guided level, where the card stays hidden.
 */
using CapChain.Engine.Scene;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.Hud;

/// <summary>The card that says what a level, and then each wave, asks.</summary>
public sealed class GoalCardTests
{
    private static readonly LevelModel ThreeWaves = Fixture.Level(Fixture.FourFantaAtBottom, moves: 12, waves: """
        [[{"target": "allCaps", "amount": 6}, {"target": "fantaCap", "amount": 2}, {"target": "colaCap", "amount": 2}],
         [{"target": "pepsiCap", "amount": 9}],
         [{"target": "spriteCap", "amount": 9}]]
        """);

    private static GoalCard Card(TestGame game) => game.Scene.LevelView.goalCard!;

    /// <summary>
    /// Writes each visible entry as kinds, amount and optional caption, such as "fantaCap+colaCap 6
    /// in all". The index counts visible entries only, so it fits the icons, amounts and captions
    /// only while the visible entries come first.
    /// </summary>
    private static string[] Shown(GoalCard card) =>
        card.entries.Where(e => e.ActiveSelf).Select((e, i) =>
            $"{string.Join("+", card.icons[i].kinds)} {card.amounts[i].Text}{(card.captions[i].GameObject.ActiveSelf ? " " + card.captions[i].Text : "")}").ToArray();

    [Fact]
    public void The_level_start_card_lists_the_first_waves_targets_and_the_moves_for_about_one_and_a_half_seconds()
    {
        var game = OrdinaryLevel.Start(ThreeWaves);
        var card = Card(game);

        Assert.True(card.IsShown);
        Assert.Equal("Level 2", card.title.Text);
        Assert.Equal(new[] { "fantaCap+colaCap 6 in all", "fantaCap 2", "colaCap 2" }, Shown(card));
        Assert.Equal("in 12 moves", card.moves.Text);
        Assert.False(card.group.BlocksRaycasts);

        // The two steps bracket the card's life: still up at 1.5 s, gone by 2 s.
        game.Step(1.5f);
        Assert.True(card.IsShown, "gone before its time");
        game.Step(0.5f);
        Assert.False(card.IsShown, "still up after two seconds");
    }

    [Fact]
    public void The_first_press_fades_the_card_and_still_starts_the_chain()
    {
        var game = OrdinaryLevel.Start(ThreeWaves);
        var card = Card(game);
        game.Step(0.5f);

        // The same press must do both jobs, so the chain is checked before the fade has run its
        // time.
        game.Press(0, 0);
        game.SlideTo(1, 0);
        Assert.Equal(2, game.Level.selectedTileControllers.Count);
        game.Step(card.fadeDuration + 0.05f);
        Assert.False(card.IsShown);
    }

    [Fact]
    public void The_first_key_fades_the_card_too()
    {
        var game = OrdinaryLevel.Start(ThreeWaves);
        var card = Card(game);
        game.Step(0.5f);

        game.World.Input.Tap(CapChain.Engine.Input.Key.Right);
        game.Frame();
        game.Step(card.fadeDuration + 0.05f);
        Assert.False(card.IsShown);
    }

    [Fact]
    public void A_new_wave_brings_the_shorter_card_with_its_targets_and_the_moves_left()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(Fixture.FourFantaAtBottom, moves: 12, waves: """
            [[{"target": "fantaCap", "amount": 2}],
             [{"target": "pepsiCap", "amount": 9}, {"target": "colaCap", "amount": 4}]]
            """));
        var card = Card(game);
        // The level-start card has to be gone first, or the wait below would end at once on that
        // card.
        game.Step(2f);
        Assert.False(card.IsShown);

        // Two fanta caps clear the first wave and spend one of the 12 moves, hence "11 moves left"
        // on the card.
        game.Chain((0, 0), (1, 0));
        var shownAt = game.StepUntil(() => card.IsShown, 5f, "the wave card");

        Assert.Equal(GoalCard.WaveTitle, card.title.Text);
        Assert.Equal(new[] { "pepsiCap 9", "colaCap 4" }, Shown(card));
        Assert.Equal("11 moves left", card.moves.Text);
        Assert.Equal("Wave 2 of 2", game.Scene.LevelView.banner!.label.Text);
        var goneAt = game.StepUntil(() => !card.IsShown, 3f, "the wave card going");
        // Both ends are game times given back by StepUntil, so their difference is how long the
        // card stood.
        Assert.InRange(goneAt - shownAt, 1.2, 1.5);
    }

    [Fact]
    public void The_guided_first_level_says_it_in_its_own_box_and_shows_no_card()
    {
        var game = TestGame.Start(new[] { ThreeWaves, ThreeWaves });

        Assert.Equal(0, GameController.PlayedLevelIndex);
        Assert.False(Card(game).IsShown);
    }
}
