/*
 * Covers the wooden box: its hit points and layers, the short lock after a hit, its breaking, its
 * fall, and the can inside it. Some tests call HitBox directly to control the timing, while others
 * play a chain next to the box and so take the path through the caps. The wave given to the level
 * decides what happens to the can, because it defines the target boxes and their order in
 * targetBoxes. HitBox changes points, counters and the can's parent at once; destruction and jumps
 * need stepped frames, which is why many checks come in two stages.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Hud;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Elements;

public sealed class WoodenBoxTests
{
    private const float Frame = TestGame.Delta;
    private const string FantaWave = """[[{"target": "fantaCap", "amount": 50}]]""";
    /// <summary>
    /// The can comes first, so targetBoxes[0] is the can box in the tests that use this wave.
    /// </summary>
    private const string CanAndFanta = """[[{"target": "coronaCan", "amount": 1}, {"target": "fantaCap", "amount": 50}]]""";

    // Board row y is picture row (height - 1 - y). The box stands at (2, 1); the fanta caps at (1, 1),
    // (2, 0) and (3, 1) touch it, (3, 0) does not.
    private static string[] OneBox(char box) => new[]
    {
        "PSCRP",
        "CRPSC",
        $"SF{box}FR",
        "PCFFS",
    };

    // Boxes at (0, 2) and (4, 2).
    private static readonly string[] TwoBoxes =
    {
        "PSCRP",
        "1RPS1",
        "SFCFR",
        "PCFFS",
    };

    /// <summary>
    /// Fails with the cell's coordinates when something else, or nothing, stands there, instead of
    /// giving a null reference later on.
    /// </summary>
    private static WoodenBoxController Box(TestGame game, int x, int y) =>
        game.At(x, y) as WoodenBoxController ?? throw new InvalidOperationException($"No wooden box at ({x}, {y})");

    private static int ShownLayers(WoodenBoxController box) => box.levelParents.Count(l => l!.ActiveSelf);

    [Theory]
    [InlineData('4', 4)]
    [InlineData('3', 3)]
    [InlineData('2', 2)]
    [InlineData('1', 1)]
    public void Each_kind_starts_with_its_hit_points_and_shows_as_many_layers(char kind, int hitPoints)
    {
        var game = Session.Start(Fixture.Level(OneBox(kind), waves: FantaWave));
        var box = Box(game, 2, 1);

        Assert.Equal(hitPoints, box.healthPoints);
        Assert.Equal(hitPoints, ShownLayers(box));
        // The order matters: layers are shown and hidden by their index in this array, so a
        // swapped pair would hide the wrong one.
        Assert.Equal(new[] { box.level_00_Parent, box.level_01_Parent, box.level_02_Parent, box.level_03_Parent }, box.levelParents);
    }

    /// <summary>
    /// A box with n points breaks on hit n + 1. From 4 it goes 3, 2, 1, 0 and breaks at -1, so at
    /// zero points it still stands, without any layer showing.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(4, 5)]
    public void A_box_breaks_on_the_hit_that_takes_its_points_below_zero(int hitPoints, int breakingHit)
    {
        var game = Session.Start(Fixture.Level(OneBox('4'), waves: FantaWave));
        var box = Box(game, 2, 1);
        box.healthPoints = hitPoints;

        for (var hit = 1; hit < breakingHit; hit++)
        {
            box.HitBox();
            Assert.Equal(hitPoints - hit, box.healthPoints);
            Assert.Equal(hitPoints - hit, ShownLayers(box));
            // Long enough for the hit lock to end; without the pause the next HitBox would be lost
            // and the count would fall behind the loop.
            game.Step(0.25f);
            Assert.False(box.isRemoving);
            Assert.Same(box, game.At(2, 1));
        }

        box.HitBox();
        Assert.Equal(-1, box.healthPoints);
        Assert.True(box.isRemoving);
        game.StepUntil(() => box.IsDestroyed, 0.5f, "the box breaking");
        Assert.Null(game.At(2, 1));
        Assert.DoesNotContain(box, game.Level.currentLevelTiles);
    }

    /// <summary>
    /// The lock is still on 0.18 s after a hit and over by 0.25 s. With the short gaps the box goes
    /// from 4 to 3 and stays there; with the long one it reaches 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.18f, 1)]
    [InlineData(0.25f, 2)]
    public void A_hit_while_the_box_is_being_hit_is_lost(float gap, int pointsLost)
    {
        var game = Session.Start(Fixture.Level(OneBox('4'), waves: FantaWave));
        var box = Box(game, 2, 1);

        box.HitBox();
        Assert.True(box.isHiting);
        game.Step(gap);
        box.HitBox();
        Assert.Equal(4 - pointsLost, box.healthPoints);

        // Lost, not queued.
        game.Step(1f);
        Assert.False(box.isHiting);
        Assert.Equal(4 - pointsLost, box.healthPoints);
        Assert.Equal(4 - pointsLost, ShownLayers(box));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_caps_of_one_chain_next_to_the_box_cost_it_one_hit_point(bool capsHaveABox)
    {
        // With a box for their kind the caps hit at the start of their jumps, one frame apart; without
        // one they hit as they vanish, again one frame apart. The hit lock makes one hit of either.
        var game = Session.Start(Fixture.Level(OneBox('2'), waves: capsHaveABox ? FantaWave : Fixture.ColaWave));
        var box = Box(game, 2, 1);

        // Both caps are direct neighbours of the box, at its left and below it, so each of them
        // delivers a hit.
        game.Chain((1, 1), (2, 0));
        game.Step(0.4f);
        Assert.Equal(1, box.healthPoints);
        Assert.Equal(1, ShownLayers(box));
        // The layer that remains with one point is the first in the array: layers go from the top
        // index down.
        Assert.True(box.level_00_Parent!.ActiveSelf);

        game.Step(2f);
        Assert.Equal(1, box.healthPoints);
        Assert.Equal(1, game.Services.Audio.Played.Count(c => c == "woodenBox"));
        BoardInvariants.AssertAgree(game);
    }

    /// <summary>
    /// Layer i shows exactly when i is below the hit points. The values 5 and -1 lie outside the
    /// four layers and must neither run past the array nor leave anything wrong on show.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(4, 4)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void SetView_hides_the_layers_from_the_fourth_down_to_the_hit_points(int hitPoints, int shown)
    {
        var game = Session.Start(Fixture.Level(OneBox('4'), waves: FantaWave));
        var box = Box(game, 2, 1);

        box.healthPoints = hitPoints;
        box.SetView();

        Assert.Equal(shown, ShownLayers(box));
        for (var i = 0; i < 4; i++) Assert.Equal(i < shown, box.levelParents[i]!.ActiveSelf);
    }

    /// <summary>
    /// The counter is 0 from the start because the wave names no can, and it must stay 0 instead of
    /// going to -1.
    /// </summary>
    [Fact]
    public void Without_a_can_box_the_can_goes_with_the_box_and_nothing_is_counted()
    {
        var game = Session.Start(Fixture.Level(OneBox('1'), waves: FantaWave));
        var box = Box(game, 2, 1);
        // Fetched before the hit, so the test can still ask about the can after its box has been
        // destroyed.
        var can = box.coronaCan!;
        box.healthPoints = 0;

        box.HitBox();
        Assert.Same(box.Transform, can.Transform.Parent);
        game.StepUntil(() => box.IsDestroyed, 0.5f, "the box breaking");

        Assert.True(can.IsDestroyed);
        Assert.Equal(0, game.Level.levelPorgress.coronaCansAmount);
        Assert.Equal(50, game.Level.levelPorgress.fantaCapsAmount);
    }

    /// <summary>
    /// The can is moved to the slot and counted inside HitBox, before any frame runs. Only the
    /// flight takes time, so the slot is already taken for any other can while this one is in the
    /// air.
    /// </summary>
    [Fact]
    public void With_a_can_box_the_can_jumps_into_its_slot_and_is_counted()
    {
        var game = Session.Start(Fixture.Level(OneBox('1'), waves: CanAndFanta));
        var canBox = game.Level.targetBoxes[0];
        var box = Box(game, 2, 1);
        var can = box.coronaCan!;
        var slot = canBox.capPositions[0];
        box.healthPoints = 0;
        Assert.Equal(1, game.Level.levelPorgress.coronaCansAmount);

        box.HitBox();
        Assert.Same(slot, can.Transform.Parent);
        Assert.Equal(0, game.Level.levelPorgress.coronaCansAmount);
        Assert.Null(canBox.GetFreePosition());

        // Stops one frame after the jump's end, which is when position, scale and rotation must
        // all have their final values.
        game.Step(game.Level.jumpDuration + Frame);
        Assert.True(box.IsDestroyed);
        Assert.False(can.IsDestroyed);
        Assert.Same(slot, can.Transform.Parent);
        // The box was still sliding in; the can lands in its slot all the same.
        Assert.True(Vector3.Distance(slot.Position, can.Transform.Position) < 1e-3f, $"can at {can.Transform.Position}, slot at {slot.Position}");
        Assert.Equal(new Vector3(0.83f), can.Transform.LocalScale);
        Assert.True(Quaternion.Dot(Quaternion.Identity, can.Transform.Rotation) > 0.9999f);
    }

    /// <summary>
    /// Two cans compete for one slot. The counter goes 1, 0, -1, since it drops for each can
    /// whether or not a slot is free, so code that reads it must cope with values below zero.
    /// </summary>
    [Fact]
    public void With_a_full_can_box_the_count_still_drops_and_the_can_goes_with_its_box()
    {
        var game = Session.Start(Fixture.Level(TwoBoxes, waves: CanAndFanta));
        var canBox = game.Level.targetBoxes[0];
        var first = Box(game, 0, 2);
        var second = Box(game, 4, 2);
        first.healthPoints = 0;
        second.healthPoints = 0;

        first.HitBox();
        second.HitBox();
        Assert.Equal(-1, game.Level.levelPorgress.coronaCansAmount);
        Assert.Same(second.Transform, second.coronaCan!.Transform.Parent);

        game.Step(1f);
        Assert.False(first.coronaCan!.IsDestroyed);
        Assert.Same(canBox.capPositions[0], first.coronaCan.Transform.Parent);
        Assert.True(second.IsDestroyed);
        Assert.True(second.coronaCan.IsDestroyed);
    }

    /// <summary>
    /// Every can box takes its turn: each lowers the counter, hence 1, 0, -1 for a single can, and
    /// each with a free slot takes the can over from the one before. The first box's slot is
    /// therefore empty again at the end.
    /// </summary>
    [Fact]
    public void With_two_can_boxes_each_is_asked_in_turn_and_the_can_ends_in_the_last_with_a_free_slot()
    {
        // Level files may not name a kind twice in a wave; a definition built in code still can.
        var level = Fixture.Level(TwoBoxes, waves: CanAndFanta);
        // Inserted at position 1, between the can and the fanta target, to make the two can boxes
        // neighbours in targetBoxes.
        level.targets[0].levelTargetModels.Insert(1, new LevelTargets { targetType = GameplayElementType.coronaCan, targetAmount = 1 });
        var game = Session.Start(level);
        var boxes = game.Level.targetBoxes;
        Assert.Equal(new[] { GameplayElementType.coronaCan, GameplayElementType.coronaCan, GameplayElementType.fantaCap }, boxes.Select(b => b.targetType));
        // The kind named twice takes the later amount.
        Assert.Equal(1, game.Level.levelPorgress.coronaCansAmount);
        var wooden = Box(game, 0, 2);
        var can = wooden.coronaCan!;
        wooden.healthPoints = 0;

        wooden.HitBox();
        Assert.Equal(-1, game.Level.levelPorgress.coronaCansAmount);
        Assert.Same(boxes[1].capPositions[0], can.Transform.Parent);
        Assert.Equal(0, boxes[0].capPositions[0].ChildCount);

        game.Step(1.2f);
        Assert.False(can.IsDestroyed);
        Assert.True(Vector3.Distance(boxes[1].capPositions[0].Position, can.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// The full path in play: a chain cap hits the box, the box releases its can, the can meets the
    /// only target, and the level is won. The fanta caps have no box of their own here, so the
    /// victory can only come from the can.
    /// </summary>
    [Fact]
    public void Breaking_the_last_box_in_play_sends_its_can_to_the_can_box_and_wins_the_level()
    {
        var game = Session.Start(Fixture.Level(OneBox('1'), waves: """[[{"target": "coronaCan", "amount": 1}]]"""));
        var box = Box(game, 2, 1);
        var can = box.coronaCan!;
        var slot = game.Level.targetBoxes.Single().capPositions[0];
        // A template may give a box no hit points at all: the first hit breaks it.
        box.healthPoints = 0;

        game.Chain((1, 1), (2, 0));
        // Stops in the frame of the breaking hit, to show that the can is counted then and not
        // when it lands or when the box is gone.
        game.StepUntil(() => box.isRemoving, 0.5f, "the hit of the first cap");
        Assert.Same(slot, can.Transform.Parent);
        Assert.Equal(0, game.Level.levelPorgress.coronaCansAmount);
        Assert.Equal(1, game.Services.Audio.Played.Count(c => c == "woodenBox"));

        game.StepUntil(() => game.Services.Sdk.Events.Count == 2, 4f, "the victory");
        Assert.Equal(new[] { "started 1", "finished true 0 1" }, game.Services.Sdk.Events);
        Assert.True(box.IsDestroyed);
    }

    /// <summary>
    /// The chain empties (2, 0) directly below the box. Only that cap touches the box, so it also
    /// loses one point, from 4 to 3, before it falls.
    /// </summary>
    [Fact]
    public void A_box_with_an_emptied_cell_below_falls_like_a_cap()
    {
        var game = Session.Start(Fixture.Level(OneBox('4'), waves: Fixture.ColaWave));
        var box = Box(game, 2, 1);

        game.Chain((2, 0), (3, 0));
        game.Step(0.6f);
        // The grid already lists the box in its new cell here; its visible position is checked
        // only after two more seconds, when the fall has surely ended.
        Assert.Same(box, game.At(2, 0));
        Assert.Equal(new Vector2Int(2, 0), box.positionInGrid);
        Assert.NotSame(box, game.At(2, 1));

        game.Step(2f);
        Assert.True(Vector3.Distance(new Vector3(2f, PlayfieldController.RestHeight, 0f), box.Transform.Position) < 1e-3f,
            $"box at {box.Transform.Position}");
        Assert.Equal(3, box.healthPoints);
        Assert.NotNull(game.At(2, 1));
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    /// <summary>
    /// The guard works per sound and not per box: a hit on another box 0.3 s later is silent, and
    /// one 0.6 s later is heard.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.6f, 2)]
    public void Box_hits_sound_through_the_guarded_one_shot(float gap, int sounds)
    {
        var game = Session.Start(Fixture.Level(TwoBoxes, waves: FantaWave));
        var first = Box(game, 0, 2);
        var second = Box(game, 4, 2);
        // The first box breaks: the guard's wait runs on the level controller and outlives it.
        first.healthPoints = 0;

        first.HitBox();
        game.Step(gap);
        Assert.True(first.IsDestroyed);
        second.HitBox();
        game.Step(1f);

        Assert.Equal(sounds, game.Services.Audio.Played.Count(c => c == "woodenBox"));
        // The second box goes from 1 to 0 in both cases, so a hit without a sound still counts.
        Assert.Equal(0, second.healthPoints);
    }
}
