/*
 * Plays short levels through the test game and checks what the level view shows against the
 * level's progress and flags. The tests cover the wave markers, the target boxes and the caps that
 * jump into them, the labels, the combo bar and the conveyor belt. Several follow a chain from its
 * release through the refresh raised by OnUpdateLevelView to the next wave, victory or defeat,
 * timing each stage from that refresh. Helpers at the end read the markers and count the belt's
 * pieces; BeltWatch must be created before the steps it is to count and sampled in each frame.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.Hud;

public sealed class LevelHudTests
{
    /// <summary>
    /// One frame of game time, used as slack in the timing checks, since a change made in a frame
    /// can only be seen once that frame has run.
    /// </summary>
    private const float Frame = TestGame.Delta;

    // Board row y is picture row (height - 1 - y): four fanta caps along the bottom, two cola caps above.
    private static readonly string[] Board =
    {
        "PSCRP",
        "CRPSC",
        "SCCRP",
        "FFFFS",
    };

    /// <summary>
    /// A fanta cap counts in both targets, so taking one gives 4 and 9. The row of four fanta caps
    /// cannot meet either target, so a single chain never sets off a wave change.
    /// </summary>
    private const string FantaAndAll = """[[{"target": "fantaCap", "amount": 5}, {"target": "allCaps", "amount": 10}]]""";

    private static LevelModel Level(string waves, int moves = 10) => Fixture.Level(Board, moves: moves, waves: waves);

    [Fact]
    public void A_level_of_one_wave_shows_no_wave_markers()
    {
        var game = Session.Start(Level("""[[{"target": "fantaCap", "amount": 5}]]"""));
        var hud = game.Scene.LevelView;

        Assert.False(hud.waveImagesTransform!.ActiveSelf);
        Assert.Empty(hud.waveImages);
    }

    [Fact]
    public void A_level_of_three_waves_shows_three_markers_the_first_enlarged_and_current()
    {
        var game = Session.Start(Level("""
            [[{"target": "fantaCap", "amount": 5}], [{"target": "colaCap", "amount": 5}], [{"target": "pepsiCap", "amount": 5}]]
            """));
        var hud = game.Scene.LevelView;

        Assert.True(hud.waveImagesTransform!.ActiveSelf);
        Assert.Equal(3, hud.waveImages.Count);
        // The markers must hang under the container that is switched on and off, or hiding it
        // would leave them on screen.
        Assert.All(hud.waveImages, m => Assert.Same(hud.waveImagesTransform.Transform, m.Transform.Parent));
        Assert.Equal(new Vector3(1.2f), hud.waveImages[0].Transform.LocalScale);
        Assert.False(Finished(hud.waveImages[0]));
        Assert.True(Current(hud.waveImages[0]));
        foreach (var later in hud.waveImages.Skip(1))
        {
            Assert.Equal(Vector3.One, later.Transform.LocalScale);
            Assert.False(Finished(later));
            Assert.False(Current(later));
        }
    }

    [Fact]
    public void A_level_of_one_wave_after_one_of_three_returns_the_old_markers()
    {
        var three = Level("""[[{"target": "fantaCap", "amount": 5}], [{"target": "colaCap", "amount": 5}], [{"target": "pepsiCap", "amount": 5}]]""");
        var one = Level("""[[{"target": "fantaCap", "amount": 5}]]""");
        // The save starts play at index 1, a level of three waves, so that markers exist before
        // the level of one wave replaces it.
        var game = TestGame.Start(new[] { three, three, one }, before: SaveFile.Holding(SaveFile.WithIndex(1)));
        var hud = game.Scene.LevelView;
        // The objects are copied out first, because the new level empties the list of markers and
        // they could not be found through it afterwards.
        var old = hud.waveImages.Select(m => m.GameObject).ToArray();

        // No frame runs between the start and the checks, so the old markers have to be hidden
        // within StartLevel itself.
        GameController.PlayHere(2);
        game.Level.StartLevel();

        Assert.Empty(hud.waveImages);
        Assert.False(hud.waveImagesTransform!.ActiveSelf);
        Assert.All(old, m => Assert.False(m.ActiveSelf, "a marker of the old level is still shown"));
    }

    /// <summary>
    /// One box stands in the middle, two stand at 2.1 to either side, and a third takes the middle
    /// between them.
    /// </summary>
    [Theory]
    [InlineData("""[[{"target": "fantaCap", "amount": 5}]]""", new[] { 0f })]
    [InlineData("""[[{"target": "fantaCap", "amount": 5}, {"target": "colaCap", "amount": 5}]]""", new[] { -2.1f, 2.1f })]
    [InlineData("""[[{"target": "fantaCap", "amount": 5}, {"target": "colaCap", "amount": 5}, {"target": "pepsiCap", "amount": 5}]]""",
        new[] { -2.1f, 0f, 2.1f })]
    public void Boxes_start_twenty_units_to_the_left_of_their_places_and_slide_in(string waves, float[] places)
    {
        var game = Session.Start(Level(waves));
        var hud = game.Scene.LevelView;
        var boxes = game.Level.targetBoxes;
        var kinds = game.Level.CurrentLevel.targets[0].levelTargetModels.Select(t => t.targetType);

        Assert.Equal(kinds, boxes.Select(b => b.targetType));
        Assert.Equal(places.Length, boxes.Count);
        for (var i = 0; i < places.Length; i++)
        {
            Assert.Same(hud.targetBoxesParent, boxes[i].Transform.Parent);
            // The start is each box's own place less 20, for example -22.1 for the box that ends
            // at -2.1, so the boxes keep their spacing while they slide.
            AssertNear(new Vector3(places[i] - 20f, 1.5f, 0f), boxes[i].Transform.LocalPosition);
        }

        game.Step(0.5f);
        Assert.All(boxes, b => Assert.True(b.Transform.LocalPosition.X > -20f + places.Min()));

        // Together with the half second above this makes one second, the length of the slide; the
        // extra frame lets the last step land.
        game.Step(0.5f + Frame);
        for (var i = 0; i < places.Length; i++) AssertNear(new Vector3(places[i], 1.5f, 0f), boxes[i].Transform.LocalPosition);
        Assert.True(game.Scene.GameController.isPlayingLevel);
    }

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(9, "Level 10")]
    public void The_level_label_counts_from_one_and_the_moves_label_is_the_bare_number(int index, string label)
    {
        // The index counts from zero while the label counts from one, so index 9 reads "Level 10".
        var game = Session.Start(Level(FantaAndAll, moves: 7), index);
        var hud = game.Scene.LevelView;

        Assert.Equal(label, hud.levelIndexText!.Text);
        Assert.Equal("7", hud.movesAmountText!.Text);
    }

    [Fact]
    public void The_last_level_index_a_save_can_hold_is_shown_without_wrapping()
    {
        // Adding one to the largest int would wrap to a negative number, so the label must be
        // worked out in a wider type. The index also lies far beyond the eight levels given, and
        // the level must still start.
        var game = TestGame.Start(Enumerable.Repeat(Level(FantaAndAll, moves: 7), 8).ToArray(),
            before: SaveFile.Holding(SaveFile.WithIndex(int.MaxValue)));

        Assert.Equal("Level 2147483648", game.Scene.LevelView.levelIndexText!.Text);
    }

    [Fact]
    public void Two_caps_of_a_kind_with_a_box_jump_into_its_slots_and_are_counted()
    {
        var game = Session.Start(Level(FantaAndAll));
        var progress = game.Level.levelPorgress;
        var box = game.Level.targetBoxes[0];
        var first = game.Cap(0, 0);
        var second = game.Cap(1, 0);
        Assert.Equal((5, 10), (progress.fantaCapsAmount, progress.allTilesAmount));
        Assert.Equal("5", box.targetAmountText!.Text);

        game.Press(0, 0);
        game.SlideTo(1, 0);
        game.Release();
        // The release comes while the box is far to the left, so the caps jump to slots that are
        // themselves still moving.
        Assert.True(box.Transform.LocalPosition.X < -10f, "the box has already slid in");
        // The first cap sets off within the release itself and the second one frame later. A cap
        // is counted when it sets off, not when it lands: 5 and 10 become 4 and 9 here, then 3 and
        // 8.
        Assert.Same(box.capPositions[0], first.Transform.Parent);
        Assert.Equal((4, 9), (progress.fantaCapsAmount, progress.allTilesAmount));
        // The whole chain costs one move, taken at the release and not once per cap.
        Assert.Equal(9, progress.moves);

        game.Frame();
        Assert.Same(box.capPositions[1], second.Transform.Parent);
        Assert.Equal((3, 8), (progress.fantaCapsAmount, progress.allTilesAmount));
        // Still on the board while in the air.
        Assert.Contains(first, game.Level.currentLevelTiles);
        Assert.Same(first, game.Board.grid[0, 0]);

        // Landing is what takes a cap off the board: until then it stays in the tile list and the
        // grid, and afterwards its cells are empty until the refill.
        game.StepUntil(() => first.IsDestroyed && second.IsDestroyed, 1f, "the jumps' end");
        Assert.DoesNotContain(first, game.Level.currentLevelTiles);
        Assert.DoesNotContain(second, game.Level.currentLevelTiles);
        Assert.Null(game.Board.grid[0, 0]);
        Assert.Null(game.Board.grid[1, 0]);
        // Only the cap's controller is destroyed on landing. Its object lives on as the picture in
        // the slot, so it must not be destroyed along with it.
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Same(box.capPositions[0], first.Transform.Parent);
        // The box was still sliding in when the caps set off; they land in its slots all the same.
        AssertNear(box.capPositions[0].Position, first.Transform.Position);
        AssertNear(box.capPositions[1].Position, second.Transform.Position);

        // By now the refill is over and the labels have caught up with the progress, which had
        // already changed when the caps set off.
        game.Step(1.5f);
        Assert.Equal("3", box.targetAmountText.Text);
        Assert.Equal("9", game.Scene.LevelView.movesAmountText!.Text);
        Assert.Equal(9, progress.moves);
        Assert.Same(box.capPositions[0], first.Transform.Parent);
        Assert.Same(box.capPositions[1], second.Transform.Parent);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    [Fact]
    public void Once_a_box_is_full_further_caps_of_its_kind_still_count_and_vanish_in_place()
    {
        // Taking the bottom row's three fanta caps drops the pair of row 2 to row 1.
        var board = new[]
        {
            "PSCRP",
            "FFSCR",
            "CRPSC",
            "FFFSC",
        };
        // The cola target of 50 is out of reach, so filling the fanta box neither clears the wave
        // nor takes the box away before the second chain.
        var game = Session.Start(Fixture.Level(board, waves: """[[{"target": "fantaCap", "amount": 3}, {"target": "colaCap", "amount": 50}]]"""));
        var progress = game.Level.levelPorgress;
        var box = game.Level.targetBoxes[0];
        game.Chain((0, 0), (1, 0), (2, 0));
        game.Step(2f);
        // Three caps have taken the box's slots, and a null free position is how the box says that
        // it is full.
        Assert.Null(box.GetFreePosition());
        Assert.Equal(0, progress.fantaCapsAmount);

        var caps = new[] { game.Cap(0, 1), game.Cap(1, 1) };
        Assert.All(caps, c => Assert.Equal(GameplayElementType.fantaCap, c.gameplayElementType));
        game.Chain((0, 1), (1, 1));
        game.Frame();
        // The count is not stopped at zero: two more caps after the target is met leave -2.
        Assert.Equal(-2, progress.fantaCapsAmount);
        // With no slot to jump to, the caps keep the board as their parent and are removed where
        // they stand.
        Assert.All(caps, c => Assert.Same(game.Board.Transform, c.Transform.Parent));
        Assert.All(caps, c => Assert.True(c.isRemoving));

        game.StepUntil(() => caps.All(c => c.GameObject.IsDestroyed), 1f, "the caps vanishing");
        // One child in each slot shows that the later caps were not stacked on top of the first
        // three.
        Assert.All(box.capPositions, slot => Assert.Equal(1, slot.ChildCount));
        game.Step(1.5f);
        // The label still receives the negative number but is hidden, so the player does not see
        // it.
        Assert.Equal("-2", box.targetAmountText!.Text);
        Assert.False(box.targetAmountText.GameObject.ActiveSelf);
        Assert.Equal(8, progress.moves);
        BoardInvariants.AssertAgree(game);
    }

    [Fact]
    public void Caps_of_a_kind_without_a_box_vanish_and_count_for_nothing()
    {
        var game = Session.Start(Level(FantaAndAll));
        var progress = game.Level.levelPorgress;
        // The two cola caps of the third picture row; this level has no cola box.
        var caps = new[] { game.Cap(1, 1), game.Cap(2, 1) };

        game.Chain((1, 1), (2, 1));
        game.Frame();
        Assert.All(caps, c => Assert.Same(game.Board.Transform, c.Transform.Parent));
        game.StepUntil(() => caps.All(c => c.GameObject.IsDestroyed), 1f, "the caps vanishing");
        game.Step(1.5f);

        // The all-caps count stays at 10 as well, since it takes only kinds that have a box in the
        // wave. The move is still spent.
        Assert.Equal((5, 10, 0), (progress.fantaCapsAmount, progress.allTilesAmount, progress.colaCapsAmount));
        Assert.All(game.Level.targetBoxes, b => Assert.All(b.capPositions, s => Assert.Equal(0, s.ChildCount)));
        Assert.Equal(9, progress.moves);
    }

    [Fact]
    public void A_cleared_wave_that_is_not_the_last_closes_the_board_and_brings_the_next_wave_after_2_1_s()
    {
        var game = Session.Start(Level("""
            [[{"target": "fantaCap", "amount": 2}], [{"target": "colaCap", "amount": 3}, {"target": "pepsiCap", "amount": 4}]]
            """));
        var flags = game.Scene.GameController;
        var hud = game.Scene.LevelView;
        var progress = game.Level.levelPorgress;
        var oldBox = game.Level.targetBoxes.Single();
        // Keeps the time of the first refresh only; later ones do not shift the point from which
        // the wave change is timed.
        double? refresh = null;
        // Both flags start as true, so the check for false below can pass only if the handler has
        // really run.
        var flagsAtRefresh = (playing: true, turn: true);
        game.Level.OnUpdateLevelView += () =>
        {
            refresh ??= game.World.Time;
            flagsAtRefresh = (flags.isPlayingLevel, flags.isCanMakeTurn);
        };

        game.Chain((0, 0), (1, 0));
        game.StepUntil(() => refresh is not null, 1f, "the clearing move's refresh");
        Assert.Equal((false, false), flagsAtRefresh);
        Assert.True(hud.isRemovingBoxes);
        // The progress already stands at the second wave while the boxes on the belt are still
        // those of the first.
        Assert.Equal(1, progress.currentWave);
        Assert.True(oldBox.animator!.Enabled);
        var start = oldBox.Transform.Position.X;

        // No chain can be started while the wave changes, although the refill has ended meanwhile.
        game.Step(0.8f);
        game.Press(3, 0);
        game.SlideTo(2, 0);
        Assert.Empty(game.Level.selectedTileControllers);
        game.Release();
        // The first chain took the moves from 10 to 9; the refused one must cost nothing.
        Assert.Equal(9, progress.moves);
        Assert.False(flags.isPlayingLevel);

        // The old box leaves towards the right and stays the level's only box while it slides; it
        // is replaced, not joined, by the next ones.
        game.StepUntil(() => oldBox.Transform.Position.X > start + 1f, 1f, "the old box sliding off");
        Assert.Same(oldBox, game.Level.targetBoxes.Single());

        var arrived = game.StepUntil(() => game.Level.targetBoxes.Count == 2, 2f, "the next wave's boxes");
        // The lower bound gives way only for rounding, the upper one for the frames in which the
        // timed steps are carried out.
        Assert.InRange(arrived - refresh!.Value, 2.1 - 1e-6, 2.1 + 3 * Frame);
        Assert.True(oldBox.GameObject.IsDestroyed);
        Assert.Equal(new[] { GameplayElementType.colaCap, GameplayElementType.pepsiCap }, game.Level.targetBoxes.Select(b => b.targetType));
        Assert.Equal((3, 4), (progress.colaCapsAmount, progress.pepsiCapsAmount));
        Assert.Equal(new[] { "3", "4" }, game.Level.targetBoxes.Select(b => b.targetAmountText!.Text));
        Assert.True(flags.isPlayingLevel);
        Assert.True(flags.isCanMakeTurn);
        Assert.False(hud.isRemovingBoxes);
        // The first marker swaps its current sign for the finished one and goes back to normal
        // size, and the second takes over both the sign and the 1.2 scale.
        Assert.True(Finished(hud.waveImages[0]));
        Assert.False(Current(hud.waveImages[0]));
        Assert.Equal(Vector3.One, hud.waveImages[0].Transform.LocalScale);
        Assert.True(Current(hud.waveImages[1]));
        Assert.Equal(new Vector3(1.2f), hud.waveImages[1].Transform.LocalScale);

        // The player may move again while the new boxes still slide in.
        var pair = PairFinder.FindPair(game)!.Value;
        game.Chain(pair.First, pair.Second);
        Assert.Equal(8, progress.moves);
        // A wave change is not a new level, so no second start is reported.
        Assert.Equal(new[] { "started 1" }, game.Services.Sdk.Events);
    }

    [Fact]
    public void The_last_wave_cleared_is_a_victory_2_1_s_after_the_refresh_and_brings_no_new_boxes()
    {
        const int index = 3;
        var game = Session.Start(Level("""[[{"target": "fantaCap", "amount": 2}]]"""), index);
        var flags = game.Scene.GameController;
        var box = game.Level.targetBoxes.Single();
        double? refresh = null;
        // The first refresh after the clearing move is the zero point for the 2.1 s, as in the
        // wave change.
        game.Level.OnUpdateLevelView += () => refresh ??= game.World.Time;

        game.Chain((0, 0), (1, 0));
        game.StepUntil(() => refresh is not null, 1f, "the clearing move's refresh");
        // The start of the level is the first event, so the second one marks the end of the level.
        var won = game.StepUntil(() => game.Services.Sdk.Events.Count == 2, 3f, "the victory");

        Assert.InRange(won - refresh!.Value, 2.1 - 1e-6, 2.1 + 3 * Frame);
        Assert.Equal(new[] { $"started {index}", $"finished true 0 {index}" }, game.Services.Sdk.Events);
        // A win moves the saved index on, from 3 to 4, and the last write to the save file must
        // already hold it.
        Assert.Equal(index + 1, GameController.GameModel.currentlevelIndex);
        Assert.Contains($"\"currentlevelIndex\":{index + 1}", SaveFile.Writes(game.Services.Data)[^1].Text, StringComparison.Ordinal);
        Assert.Empty(game.Level.targetBoxes);
        // A destroyed object may still be waiting for its removal when it is looked at, so either
        // state counts as gone.
        Assert.True(box.GameObject.IsDestroyed || box.GameObject.IsDestroyPending);
        Assert.False(flags.isPlayingLevel);
        // The board takes no chain behind the result, whatever the refill did to the turn flag meanwhile.
        game.Cap(3, 0).Selection();
        Assert.Empty(game.Level.selectedTileControllers);

        // Further time shows that nothing follows late: no boxes of a further wave, and no second
        // report of the result.
        game.Step(3f);
        Assert.Empty(game.Level.targetBoxes);
        Assert.DoesNotContain(game.Scene.LevelView.targetBoxesParent!.Children, c => !c.GameObject.IsDestroyed);
        Assert.Equal(2, game.Services.Sdk.Events.Count);
    }

    [Fact]
    public void A_second_cleared_event_during_a_wave_change_starts_no_second_change()
    {
        var game = Session.Start(Level("""
            [[{"target": "fantaCap", "amount": 2}], [{"target": "colaCap", "amount": 3}], [{"target": "pepsiCap", "amount": 4}]]
            """));
        var flags = game.Scene.GameController;
        var progress = game.Level.levelPorgress;
        double? refresh = null;
        game.Level.OnUpdateLevelView += () => refresh ??= game.World.Time;
        // Created before the chain, so that it starts from the piece lying on the belt ahead of
        // the wave change.
        var belt = new BeltWatch(game);

        game.Chain((0, 0), (1, 0));
        game.StepUntil(() => refresh is not null, 1f, "the clearing move's refresh");
        // This puts the second event 0.6 s into a change that takes 2.1 s.
        belt.Step(0.6f);
        // As a removal that was still finishing would do.
        game.Level.RaiseWaveWasCleared();
        Assert.False(flags.isCanMakeTurn);
        Assert.Equal(1, progress.currentWave);

        // The condition samples the belt as well, so that steps taken during the wait are counted.
        // The old fanta box stays listed until the change, so a box of another kind is what tells
        // of the new wave.
        game.StepUntil(() =>
        {
            belt.Sample();
            return game.Level.targetBoxes.Any(b => b.targetType != GameplayElementType.fantaCap);
        }, 2f, "the next wave's boxes");
        // Still timed from the first refresh: the second event must neither delay the change nor
        // start its clock again.
        Assert.InRange(game.World.Time - refresh!.Value, 2.1 - 1e-6, 2.1 + 3 * Frame);
        Assert.Equal(GameplayElementType.colaCap, game.Level.targetBoxes.Single().targetType);
        Assert.True(flags.isCanMakeTurn);
        Assert.True(flags.isPlayingLevel);

        belt.Step(3f);
        Assert.Equal(1, progress.currentWave);
        Assert.Equal(GameplayElementType.colaCap, game.Level.targetBoxes.Single().targetType);
        Assert.Equal(3, progress.colaCapsAmount);
        // One change steps the belt twice; a second change would have added steps, and would have
        // moved the wave on to 2.
        Assert.Equal(2, belt.Steps);
        Assert.Equal(new[] { "started 1" }, game.Services.Sdk.Events);
    }

    [Fact]
    public void Restarting_after_a_defeat_destroys_the_old_boxes_at_once_and_builds_the_first_wave_anew()
    {
        // With a single move and targets of five, one chain of two caps uses up the moves and
        // loses the level.
        var game = Session.Start(Level("""[[{"target": "fantaCap", "amount": 5}, {"target": "colaCap", "amount": 5}]]""", moves: 1));
        var first = game.Cap(0, 0);
        game.Chain((0, 0), (1, 0));
        game.Step(2f);
        Assert.False(game.Scene.GameController.isPlayingLevel);
        Assert.Equal(new[] { "started 1", "finished false 0 1" }, game.Services.Sdk.Events);
        // Copied because the restart fills the list with new boxes.
        var old = game.Level.targetBoxes.ToArray();
        Assert.Same(old[0].capPositions[0], first.Transform.Parent);

        game.Level.StartLevel();

        // Checked before any frame has run: the old boxes need only be marked by then, and the
        // frame further down completes the removal.
        Assert.All(old, b => Assert.True(b.GameObject.IsDestroyPending || b.GameObject.IsDestroyed));
        var fresh = game.Level.targetBoxes;
        Assert.Equal(new[] { GameplayElementType.fantaCap, GameplayElementType.colaCap }, fresh.Select(b => b.targetType));
        Assert.DoesNotContain(fresh, b => old.Contains(b));
        // The new boxes begin at their starting places off to the left, not where the old ones
        // stood.
        AssertNear(new Vector3(-2.1f - 20f, 1.5f, 0f), fresh[0].Transform.LocalPosition);
        AssertNear(new Vector3(2.1f - 20f, 1.5f, 0f), fresh[1].Transform.LocalPosition);
        Assert.Equal(new[] { "5", "5" }, fresh.Select(b => b.targetAmountText!.Text));
        // A free slot in each box shows that the caps collected before the defeat do not carry
        // over.
        Assert.All(fresh, b => Assert.NotNull(b.GetFreePosition()));
        Assert.False(game.Scene.LevelView.isRemovingBoxes);

        game.Frame();
        Assert.All(old, b => Assert.True(b.GameObject.IsDestroyed));
        // The collected cap hung in a slot of the old box and goes with it, although it had
        // outlived its own controller.
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Equal(new[] { "started 1", "finished false 0 1", "started 1" }, game.Services.Sdk.Events);
        Assert.True(game.Scene.GameController.isPlayingLevel);
    }

    [Fact]
    public void A_chain_of_half_the_booster_fills_the_bar_to_half_within_0_25_s_and_the_move_empties_it()
    {
        var game = Session.Start(Level(FantaAndAll));
        var bar = game.Scene.LevelView.comboBoosterSlider!;
        // With a maximum of 8, a chain of four caps fills the bar to 4 / 8 = 0.5.
        Assert.Equal(8, game.Scene.ComboBooster.boosterMaxAmount);
        Assert.Equal(0f, bar.FillAmount);
        double? endStep = null;
        game.Level.OnUpdateLevelView += () => endStep ??= game.World.Time;

        game.Press(0, 0);
        game.SlideTo(1, 0);
        game.SlideTo(2, 0);
        game.SlideTo(3, 0);
        Assert.Equal(4, game.Level.selectedTileControllers.Count);
        // The bar runs towards its value over time, so right after the last slide it is still
        // short of half.
        Assert.True(bar.FillAmount < 0.5f);
        game.Step(0.25f);
        Assert.Equal(0.5f, bar.FillAmount, 1e-4f);

        game.Release();
        game.StepUntil(() => endStep is not null, 1f, "the end step");
        // Letting go does not empty the bar; it holds at half until the move's refresh and runs
        // down in the 0.25 s after it.
        Assert.Equal(0.5f, bar.FillAmount, 1e-4f);
        game.Step(0.25f);
        Assert.Equal(0f, bar.FillAmount, 1e-4f);
    }

    [Fact]
    public void The_conveyor_steps_once_per_level_start_and_twice_per_wave_change_with_at_most_two_pieces()
    {
        // The first frame is held back so that the scene's own belt piece and the watch are in
        // place before the level's first step.
        var game = Session.Start(Level("""[[{"target": "fantaCap", "amount": 2}], [{"target": "colaCap", "amount": 3}]]"""),
            firstFrame: false);
        var hud = game.Scene.LevelView;
        var scenePiece = hud.currentTopConveyor!;
        var belt = new BeltWatch(game);

        belt.Step(Frame);
        Assert.Equal(1, belt.Steps);
        Assert.NotSame(scenePiece, hud.currentTopConveyor);
        // During a step two pieces exist side by side: the old one on its way out and the new one
        // coming in.
        Assert.Equal(2, AlivePieces(game).Count);
        AssertNear(new Vector3(9.836065f, 1.2f, 0f), hud.currentTopConveyor!.Transform.LocalPosition);
        // The absolute value is compared because half a turn can be given as 180 or as -180
        // degrees.
        Assert.Equal(180f, MathF.Abs(hud.currentTopConveyor.Transform.LocalEulerAngles.Z), 1e-2f);

        belt.Step(1.1f);
        Assert.True(scenePiece.IsDestroyed);
        Assert.Same(hud.currentTopConveyor, AlivePieces(game).Single());
        AssertNear(new Vector3(0f, 1.2f, 0f), hud.currentTopConveyor!.Transform.LocalPosition);

        game.Press(0, 0);
        game.SlideTo(1, 0);
        game.Release();
        // Five seconds take in the removal, the whole wave change and the slide of the last piece.
        // One step from the start plus two from the change make 3.
        belt.Step(5f);
        Assert.Equal(1, game.Level.levelPorgress.currentWave);
        Assert.Equal(3, belt.Steps);
        Assert.Equal(2, belt.MostAlive);
        Assert.Same(hud.currentTopConveyor, AlivePieces(game).Single());
        AssertNear(new Vector3(0f, 1.2f, 0f), hud.currentTopConveyor!.Transform.LocalPosition);

        game.Level.StartLevel();
        // No frame has run since StartLevel, so the fourth step must happen within the call
        // itself.
        belt.Sample();
        Assert.Equal(4, belt.Steps);
    }

    [Fact]
    public void A_belt_piece_that_slid_off_is_destroyed_and_one_piece_stands_on_the_belt_after_a_wave_change()
    {
        var game = Session.Start(Level("""[[{"target": "fantaCap", "amount": 2}], [{"target": "colaCap", "amount": 3}]]"""));
        var hud = game.Scene.LevelView;
        // Lets the level's first step finish, so that the piece remembered here is the one at rest
        // on the belt.
        game.Step(1.1f);
        var first = hud.currentTopConveyor!;

        game.Press(0, 0);
        game.SlideTo(1, 0);
        game.Release();
        game.Step(5f);

        Assert.Equal(1, game.Level.levelPorgress.currentWave);
        Assert.True(first.IsDestroyed);
        var piece = AlivePieces(game).Single();
        Assert.Same(piece, hud.currentTopConveyor);
        AssertNear(new Vector3(0f, 1.2f, 0f), piece.Transform.LocalPosition);
    }

    [Fact]
    public void Level_starts_in_quick_succession_leave_one_piece_on_the_belt()
    {
        var game = Session.Start(Level(FantaAndAll));
        var hud = game.Scene.LevelView;

        for (var i = 0; i < 3; i++)
        {
            // The starts come 0.3 s apart, while the tests above give a piece 1.1 s to come to
            // rest, so pieces of earlier starts have to be cleared away too.
            game.Step(0.3f);
            game.Level.StartLevel();
        }
        game.Step(1.5f);

        Assert.Same(hud.currentTopConveyor, AlivePieces(game).Single());
        AssertNear(new Vector3(0f, 1.2f, 0f), hud.currentTopConveyor!.Transform.LocalPosition);
    }

    /// <summary>
    /// A marker's signs are found by their order: child 0 is the finished sign and child 1 the
    /// current one, so changing that order breaks both helpers.
    /// </summary>
    private static bool Finished(Image marker) => marker.Transform.GetChild(0).GameObject.ActiveSelf;

    private static bool Current(Image marker) => marker.Transform.GetChild(1).GameObject.ActiveSelf;

    /// <summary>
    /// A piece marked for destruction may still hang under the parent, so it is left out and counts
    /// as gone from that moment.
    /// </summary>
    private static List<GameObject> AlivePieces(TestGame game) =>
        game.Scene.LevelView.conveyorParent!.Children
            .Select(t => t.GameObject)
            .Where(go => !go.IsDestroyed && !go.IsDestroyPending)
            .ToList();

    /// <summary>Counts the changes of the belt's top piece and the most pieces alive at once, sampled per frame.</summary>
    private sealed class BeltWatch
    {
        private readonly TestGame game;
        private GameObject? last;

        public BeltWatch(TestGame game)
        {
            this.game = game;
            // The piece present now is the starting point and is not counted as a step.
            last = game.Scene.LevelView.currentTopConveyor;
        }

        public int Steps { get; private set; }
        public int MostAlive { get; private set; }

        public void Sample()
        {
            var current = game.Scene.LevelView.currentTopConveyor;
            // Compares with the last sample only, so two changes between samples would count as
            // one; that is why sampling goes frame by frame.
            if (current != last) Steps++;
            last = current;
            MostAlive = Math.Max(MostAlive, AlivePieces(game).Count);
        }

        public void Step(float seconds)
        {
            // Rounds up to whole frames. The small amount taken off first keeps a division that
            // lands a hair above a whole number from adding a frame, so Step(Frame) runs exactly
            // one.
            var frames = (int)MathF.Ceiling(seconds / TestGame.Delta - 1e-4f);
            for (var i = 0; i < frames; i++)
            {
                game.Frame();
                Sample();
            }
        }
    }

    /// <summary>
    /// Compares by distance, since positions reached by sliding carry rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
