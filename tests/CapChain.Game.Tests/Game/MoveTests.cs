/*
 * Follows a move from the lifted finger to the reopened board, and checks releases that make no
 * move, input during a move and defeat on the last move. A release with two caps closes input,
 * spends a move and removes the caps one after another; the end step clears the chain, lets caps
 * fall and checks for defeat, and the refill comes later. Tests step the game clock and compare
 * times with a tolerance of one frame. The end-step handler must be attached before the release.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Elements;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Game;

public sealed class MoveTests
{
    /// <summary>
    /// Timed steps run on whole frames, so one can come up to a frame after it is due. The time
    /// checks allow that much above the nominal value, and 1e-6 below it for rounding.
    /// </summary>
    private const double Frame = TestGame.Delta;

    // Board row y is picture row (height - 1 - y): the two fanta caps are the bottom-left cells.
    private static readonly string[] TwoFantaAtBottom = Fixture.TwoFantaAtBottom;

    [Fact]
    public void A_chain_of_two_follows_the_timeline_of_a_move()
    {
        // The wave asks for another kind, so the fanta caps have no box and vanish in place.
        var game = TestGame.Start(new[] { Fixture.Level(TwoFantaAtBottom, moves: 5, waves: Fixture.ColaWave) });
        var flags = game.Scene.GameController;
        var first = game.Cap(0, 0);
        var second = game.Cap(1, 0);
        var aboveFirst = game.At(0, 1)!;
        var aboveSecond = game.At(1, 1)!;
        var untouched = game.At(2, 0)!;
        var listed = game.Level.currentLevelTiles.Count;
        double? endStep = null;
        // Keeps the time of the first end step only; a later event would not overwrite it.
        game.Level.OnUpdateLevelView += () => endStep ??= game.World.Time;

        game.Press(0, 0);
        game.SlideTo(1, 0);
        Assert.Equal(new[] { first, second }, game.Level.selectedTileControllers);

        game.Release();
        var firstDispatch = game.World.Time;
        // The first cap is dispatched within the release itself, the second only in the next
        // frame.
        Assert.True(first.isRemoving);
        Assert.False(second.isRemoving);
        Assert.False(flags.isCanMakeTurn);
        Assert.Equal(4, game.Level.levelPorgress.moves);

        game.Frame();
        Assert.True(second.isRemoving);
        var lastDispatch = game.World.Time;
        Assert.InRange(lastDispatch - firstDispatch, 0.01, 0.01 + Frame);

        var firstGone = game.StepUntil(() => first.IsDestroyed, what: "the first cap's vanish");
        Assert.InRange(firstGone - firstDispatch, 0.15 - 1e-6, 0.15 + Frame);
        var secondGone = game.StepUntil(() => second.IsDestroyed, what: "the second cap's vanish");
        Assert.InRange(secondGone - lastDispatch, 0.15 - 1e-6, 0.15 + Frame);
        Assert.DoesNotContain(first, game.Level.currentLevelTiles);
        Assert.DoesNotContain(second, game.Level.currentLevelTiles);
        // The wave wants cola, so the two fanta caps leave its target at 50 and do not push the
        // fanta amount below 0.
        Assert.Equal(50, game.Level.levelPorgress.colaCapsAmount);
        Assert.Equal(0, game.Level.levelPorgress.fantaCapsAmount);

        game.StepUntil(() => endStep is not null, what: "the end step");
        Assert.InRange(endStep!.Value - lastDispatch, 0.51 - 1e-6, 0.51 + Frame);
        Assert.Empty(game.Level.selectedTileControllers);
        Assert.Equal(0, game.Scene.ComboBooster.boosterCounter);

        // The settle step runs within the end step: the caps above have already taken the emptied cells.
        Assert.Same(aboveFirst, game.At(0, 0));
        Assert.Same(aboveSecond, game.At(1, 0));
        Assert.Equal(new Vector2Int(0, 0), aboveFirst.positionInGrid);
        // The columns are three high and each has dropped by one, so the gap is now at the top and
        // stays empty until the refill.
        Assert.Null(game.At(0, 2));
        Assert.False(flags.isCanMakeTurn);

        var refill = game.StepUntil(() => game.At(0, 2) is not null, what: "the refill");
        Assert.InRange(refill - endStep.Value, 0.5 - 1e-6, 0.5 + Frame);
        var incoming = game.At(0, 2)!;
        // The new cap belongs to row 2 but starts one row above it, at depth 3, and slides in from
        // there.
        AssertNear(new Vector3(0, PlayfieldController.PlacedHeight, 3), incoming.Transform.Position);
        Assert.False(flags.isCanMakeTurn);

        game.Frame();
        Assert.True(flags.isCanMakeTurn);
        // Input opens one frame after the refill while the new cap is still on its way, so an open
        // board does not mean a resting one.
        Assert.NotEqual(PlayfieldController.RestHeight, incoming.Transform.Position.Y);

        game.Step(1f);
        AssertNear(new Vector3(0, PlayfieldController.RestHeight, 0), aboveFirst.Transform.Position);
        AssertNear(new Vector3(1, PlayfieldController.RestHeight, 0), aboveSecond.Transform.Position);
        AssertNear(new Vector3(0, PlayfieldController.RestHeight, 2), incoming.Transform.Position);
        // Caps that fell or came in end at RestHeight, while one that never moved keeps
        // PlacedHeight.
        AssertNear(new Vector3(2, PlayfieldController.PlacedHeight, 0), untouched.Transform.Position);
        Assert.Equal(listed, game.Level.currentLevelTiles.Count);
        Assert.Equal(2, game.Services.Haptics.Played.Count(p => p == HapticPreset.Success));
        Assert.Equal(1, game.Services.Audio.Played.Count(c => c == "correctMove"));
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    [Fact]
    public void Lifting_the_finger_over_one_cap_drops_it_back_and_costs_nothing()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(TwoFantaAtBottom, moves: 5));
        var cap = game.Cap(3, 1);
        var rest = cap.Transform.Position;

        game.Press(3, 1);
        Assert.Equal(new[] { cap }, game.Level.selectedTileControllers);
        game.Step(0.3f);
        // Makes sure the cap was really raised, or its return to rest below would prove nothing.
        Assert.True(cap.Transform.Position.Y > rest.Y + 0.2f);

        game.Release();
        // One cap is too short for a move: the release empties the chain at once and leaves input
        // open.
        Assert.Empty(game.Level.selectedTileControllers);
        Assert.True(game.Scene.GameController.isCanMakeTurn);
        game.Step(0.5f);

        AssertNear(rest, cap.Transform.Position);
        AssertNear(Vector3.One, cap.Transform.LocalScale);
        Assert.Equal(5, game.Level.levelPorgress.moves);
        Assert.False(cap.isRemoving);
        Assert.DoesNotContain("correctMove", game.Services.Audio.Played);
        Assert.DoesNotContain(HapticPreset.MediumImpact, game.Services.Haptics.Played);
        BoardInvariants.AssertAgree(game);
    }

    [Fact]
    public void Lifting_the_finger_with_no_chain_does_nothing()
    {
        var game = TestGame.Start(new[] { Fixture.Level(TwoFantaAtBottom, moves: 5) });
        // A copy, because comparing the live list with itself would pass whatever happened to it.
        var board = game.Level.currentLevelTiles.ToArray();

        game.Release();
        game.Step(1f);

        Assert.Equal(board, game.Level.currentLevelTiles);
        Assert.Equal(5, game.Level.levelPorgress.moves);
        Assert.True(game.Scene.GameController.isCanMakeTurn);
    }

    [Fact]
    public void While_a_move_runs_entering_caps_does_nothing()
    {
        var game = TestGame.Start(new[] { Fixture.Level(TwoFantaAtBottom, moves: 5) });
        var pair = new[] { game.Cap(0, 0), game.Cap(1, 0) };
        game.Chain((0, 0), (1, 0));
        var selected = game.Level.currentSelectedCap;

        game.Press(3, 2);
        game.SlideTo(4, 2);

        // The pair stays listed until the end step, so the attempt during the move must neither
        // add to it nor replace it.
        Assert.Equal(pair, game.Level.selectedTileControllers);
        Assert.Same(selected, game.Level.currentSelectedCap);
        game.Release();
        game.Step(2f);
        // The second release falls into the running move and must not spend another: 5 - 1 = 4.
        Assert.Equal(4, game.Level.levelPorgress.moves);
        BoardInvariants.AssertAgree(game);
    }

    [Fact]
    public void The_last_move_that_does_not_clear_the_wave_is_a_defeat()
    {
        var game = TestGame.Start(new[] { Fixture.Level(TwoFantaAtBottom, moves: 1) });
        var flags = game.Scene.GameController;

        game.Chain((0, 0), (1, 0));
        Assert.Equal(0, game.Level.levelPorgress.moves);
        // The defeat check belongs to the end step, about 0.52 s after the release. At 0.3 s the
        // level still runs, and at 0.6 s it is lost.
        game.Step(0.3f);
        Assert.True(flags.isPlayingLevel);
        Assert.Equal(new[] { "started 0" }, game.Services.Sdk.Events);

        game.Step(0.3f);
        Assert.False(flags.isPlayingLevel);
        Assert.Equal(new[] { "started 0", "finished false 0 0" }, game.Services.Sdk.Events);
        Assert.Empty(game.Services.Data.Writes);

        // The board still settles and refills behind the result.
        game.Step(2f);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
        // The result is reported once, and the refill that follows does not add a second report.
        Assert.Equal(new[] { "started 0", "finished false 0 0" }, game.Services.Sdk.Events);
    }

    [Fact]
    public void A_move_with_moves_left_is_no_defeat_and_a_move_at_zero_moves_stays_at_zero()
    {
        var game = TestGame.Start(new[] { Fixture.Level(TwoFantaAtBottom, moves: 2) });

        game.Chain((0, 0), (1, 0));
        game.Step(2f);
        Assert.True(game.Scene.GameController.isPlayingLevel);
        Assert.Equal(1, game.Level.levelPorgress.moves);
        BoardInvariants.AssertAgree(game);

        // Set directly, the count ends no level, so one more chain can be played at zero. It must
        // leave the count at 0 and not -1, and its end step then brings the defeat.
        game.Level.levelPorgress.moves = 0;
        // The refill has changed the board, so a playable pair has to be searched for instead of
        // taken from fixed cells.
        var pair = PairFinder.FindPair(game);
        Assert.NotNull(pair);
        game.Chain(pair.Value.First, pair.Value.Second);
        Assert.Equal(0, game.Level.levelPorgress.moves);
        game.Step(2f);
        Assert.False(game.Scene.GameController.isPlayingLevel);
        BoardInvariants.AssertAgree(game);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
