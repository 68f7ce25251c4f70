/*
 * Starts a level, plays chains or lets simulated time pass, then reads the banner's alpha and text
 * or the scale of the moves badge. The levels are set up so that the wanted event comes quickly: a
 * target of two fanta caps ends a wave with one pair, and a board without a chain is shuffled as
 * play begins. Every test builds its own game, and the order of its steps and assertions is the
 * timeline it checks.
 */
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.Hud;

/// <summary>The HUD's short notices: the next wave, a shuffled board, the last moves.</summary>
public sealed class HudFeedbackTests
{
    // Four fanta caps along the bottom row; every other cap without a twin around it.
    private static readonly string[] Board = Fixture.FourFantaAtBottom;

    private static HudBanner Banner(TestGame game) => game.Scene.LevelView.banner!;

    [Fact]
    public void A_wave_change_announces_the_next_wave_briefly_and_the_level_start_does_not()
    {
        var game = Session.Start(Fixture.Level(Board, waves: """
            [[{"target": "fantaCap", "amount": 2}],
             [{"target": "colaCap", "amount": 9}],
             [{"target": "pepsiCap", "amount": 9}]]
            """));
        var banner = Banner(game);
        // A full second passes first, so a banner wrongly raised by the level start would have had
        // time to show.
        game.Step(1f);
        Assert.Equal(0f, banner.group.Alpha);

        game.Chain((0, 0), (1, 0));
        game.StepUntil(() => banner.group.Alpha > 0f, 5f, "the wave banner");
        Assert.Equal("Wave 2 of 3", banner.label.Text);
        Assert.Equal(1, game.Level.levelPorgress.currentWave);

        // The wait above stops as soon as the alpha leaves zero, so the rest of the fade plus a
        // margin of 0.1 s brings it to full.
        game.Step(banner.fadeDuration + 0.1f);
        Assert.Equal(1f, banner.group.Alpha);
        game.Step(banner.Duration);
        Assert.Equal(0f, banner.group.Alpha);
    }

    [Fact]
    public void A_board_without_a_chain_shows_the_shuffle_notice_when_it_is_shuffled()
    {
        // No cap has a twin among its eight neighbours.
        var game = OrdinaryLevel.Start(Fixture.Level(new[] { "PF.S", "S4CP" }), firstFrame: false);
        game.Frame();

        Assert.Equal(LevelView.ShuffleNotice, Banner(game).label.Text);
        game.Step(0.5f);
        Assert.Equal(1f, Banner(game).group.Alpha);
    }

    [Fact]
    public void The_banner_never_takes_a_press_meant_for_the_board()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(new[] { "PF.S", "S4CP" }), firstFrame: false);
        game.Frame();
        game.Step(0.5f);

        var banner = Banner(game);
        Assert.Equal(1f, banner.group.Alpha);
        var centre = game.World.Ui.Layout(banner.GameObject.GetComponent<CapChain.Engine.UI.RectTransform>()!).Center;

        game.World.Input.Press(centre);
        game.Frame();

        // The press lands on the centre of a fully visible banner; if the banner took pointers,
        // the UI would have captured it.
        Assert.False(game.World.Ui.PointerCaptured, "a press on the banner reaches the board");
        game.World.Input.Release();
        game.Frame();
    }

    [Fact]
    public void Each_of_the_last_three_moves_pulses_the_moves_counter_and_earlier_ones_do_not()
    {
        // Fifty fanta caps are out of reach for four pairs, so no wave change or victory
        // interrupts the countdown from five moves.
        var game = Session.Start(Fixture.Level(Board, moves: 5, waves: """[[{"target": "fantaCap", "amount": 50}]]"""));
        var badge = game.Scene.LevelView.movesBadge!;
        Assert.Equal(1f, badge.LocalScale.X);

        var pulsed = new List<int>();
        for (var move = 0; move < 4; move++)
        {
            game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 5f, "the board opening");
            var pair = PairFinder.FindPair(game) ?? throw new InvalidOperationException("no pair");
            game.Chain(pair.First, pair.Second);
            var moves = game.Level.levelPorgress.moves;
            var biggest = 1f;
            // The scale is sampled while stepping because the pulse is over before the board has
            // settled; looking only at the end would miss it.
            game.StepUntil(() =>
            {
                biggest = Math.Max(biggest, badge.LocalScale.X);
                return game.Scene.GameController.isCanMakeTurn || moves == 0;
            }, 5f, "the move's end");
            game.Step(0.6f);
            if (biggest > 1.1f) pulsed.Add(moves);
            Assert.Equal(1f, badge.LocalScale.X, 3);
        }

        // Four moves out of five leave 4, 3, 2 and 1; the first of these must stay below the 1.1
        // threshold.
        Assert.Equal(new[] { 3, 2, 1 }, pulsed);
    }
}
