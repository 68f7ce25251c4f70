/*
 * Plays long chains on a test game and checks how the combo booster counts them, when a bomb
 * appears and what its explosion does. Chains of 8 and 9 caps leave a bomb and a chain of 7 does
 * not. The bomb goes off without a touch and runs a move sequence of its own, so one long chain
 * gives two end steps. StepUntil runs frames until a condition holds and returns the time, and the
 * recorded events, sounds and SDK calls show the order.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Game;

public sealed class BoosterAndBombTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    public void A_chain_that_fills_the_booster_leaves_a_bomb_in_its_last_cell(int length)
    {
        // With a single move the chain leaves none, so the test can tell which of the two end
        // steps declares the defeat.
        var game = TestGame.Start(new[] { Fixture.Level(Fixture.FantaBlock, moves: 1) });
        var booster = game.Scene.ComboBooster;
        var counter = new List<int>();
        booster.OnBoosterCounterUpdated += counter.Add;
        var chain = Fixture.Snake[..length];
        var last = chain[^1];
        var lastCap = game.Cap(last.x, last.y);
        var endSteps = 0;
        game.Level.OnUpdateLevelView += () => endSteps++;

        game.Chain(chain);
        // The counter stops at 8: a ninth cap raises no further event, so both lengths report 1 to
        // 8.
        Assert.Equal(Enumerable.Range(1, 8), counter);
        Assert.Equal(8, booster.boosterCounter);
        Assert.True(booster.IsCanCreateBooster());

        var placed = game.StepUntil(() => game.At(last.x, last.y) is BombController, 1f, "the bomb");
        // Destruction may still be pending in the frame the bomb takes the cell, so either state
        // counts.
        Assert.True(lastCap.IsDestroyed || lastCap.GameObject.IsDestroyPending);
        Assert.Contains("bombCreation", game.Services.Audio.Played);
        var bomb = (BombController)game.At(last.x, last.y)!;
        Assert.Equal(GameplayElementType.bomb, bomb.gameplayElementType);
        Assert.Contains(bomb, game.Level.currentLevelTiles);
        Assert.Equal(new Vector3(last.x, PlayfieldController.PlacedHeight, last.y), bomb.Transform.Position);

        // The long chain's own end step skips the defeat check, though no move is left.
        game.StepUntil(() => endSteps == 1, 1f, "the end step of the chain");
        Assert.Equal(0, game.Level.levelPorgress.moves);
        Assert.True(game.Scene.GameController.isPlayingLevel);
        Assert.Equal(new[] { "started 0" }, game.Services.Sdk.Events);
        Assert.Equal(0, counter[^1]);

        var exploded = game.StepUntil(() => game.Services.Audio.Played.Contains("bombBooster"), 2f, "the explosion");
        // Both times come from the same clock, so the difference is the bomb's delay of about one
        // second, with room for whole frames.
        Assert.InRange(exploded - placed, 0.95, 1.1);
        Assert.Equal(2, game.Services.Audio.Played.Count(c => c == "correctMove"));

        // The bomb's own move sequence makes the defeat check.
        game.StepUntil(() => endSteps == 2, 1f, "the end step of the bomb's chain");
        Assert.False(game.Scene.GameController.isPlayingLevel);
        Assert.Equal(new[] { "started 0", "finished false 0 0" }, game.Services.Sdk.Events);
        Assert.True(bomb.IsDestroyed);
        Assert.Equal(0, booster.boosterCounter);
        // The booster is emptied twice: a zero is already last at the chain's end step, and the
        // list has two once the bomb's end step is over.
        Assert.Equal(Enumerable.Range(1, 8).Append(0).Append(0), counter);

        game.Step(2f);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    [Fact]
    public void The_explosion_collects_caps_around_it_costs_no_move_and_reopens_the_board()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Fixture.FantaBlock, moves: 5) });
        var flags = game.Scene.GameController;

        game.Chain(Fixture.Snake[..8]);
        game.StepUntil(() => game.At(1, 2) is BombController, 1f, "the bomb");
        var bomb = (BombController)game.At(1, 2)!;

        // Input stays closed from the bomb's first frame until the refill after its own chain.
        var reopened = game.StepUntil(() => flags.isCanMakeTurn, 4f, "the board reopening");
        Assert.True(bomb.IsDestroyed);
        Assert.Contains("bombBooster", game.Services.Audio.Played);
        // From 5 moves the player's chain takes one and the bomb's own sequence takes none, which
        // leaves 4.
        Assert.Equal(4, game.Level.levelPorgress.moves);
        Assert.True(flags.isPlayingLevel);
        Assert.True(reopened > 2.0);

        game.Step(1f);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
        Assert.Empty(game.Level.selectedTileControllers);
        Assert.Equal(0, game.Scene.ComboBooster.boosterCounter);
    }

    [Fact]
    public void Shortening_a_long_chain_refuses_lengths_above_the_maximum_and_follows_below_it()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Fixture.FantaBlock) });
        var counter = new List<int>();
        game.Scene.ComboBooster.OnBoosterCounterUpdated += counter.Add;
        game.Press(Fixture.Snake[0].x, Fixture.Snake[0].y);
        // The whole snake is nine caps long, yet the counter reports no ninth step.
        foreach (var (x, y) in Fixture.Snake[1..]) game.SlideTo(x, y);
        Assert.Equal(Enumerable.Range(1, 8), counter);

        game.SlideTo(Fixture.Snake[7].x, Fixture.Snake[7].y);   // back to 8
        game.SlideTo(Fixture.Snake[6].x, Fixture.Snake[6].y);   // back to 7

        // Going from 9 back to 8 raises 8 a second time, and the next step back raises 7, which is
        // too few for a bomb.
        Assert.Equal(Enumerable.Range(1, 8).Append(8).Append(7), counter);
        Assert.Equal(7, game.Scene.ComboBooster.boosterCounter);
        Assert.False(game.Scene.ComboBooster.IsCanCreateBooster());
    }

    [Fact]
    public void A_chain_of_seven_makes_no_bomb_and_the_booster_empties_after_the_move()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Fixture.FantaBlock) });

        game.Chain(Fixture.Snake[..7]);
        Assert.Equal(7, game.Scene.ComboBooster.boosterCounter);
        // Two seconds cover the whole move, so a bomb that came late would show up too.
        game.Step(2f);

        Assert.DoesNotContain("bombCreation", game.Services.Audio.Played);
        Assert.DoesNotContain(game.Level.currentLevelTiles, e => e is BombController);
        Assert.Equal(0, game.Scene.ComboBooster.boosterCounter);
        BoardInvariants.AssertAgree(game);
    }
}
