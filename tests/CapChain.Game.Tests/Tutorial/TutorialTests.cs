/*
 * Checks the tutorial on the first and fifth levels: which elements are blocked, which models move
 * to the front camera's layer, how the hint boxes slide and fade, and how the hand follows its way
 * points. The tests open a level through FirstLevel or a saved index, play moves through TestGame,
 * and read the tutorial's public state as time is stepped on. Where something must happen one
 * second after a move, they look at 0.95 s and again 0.1 s later, so the change has to fall
 * between the two. Replays matter as well, because the boxes and the hand are scene objects used
 * again by the next start.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;
using CapChain.Engine.UI;
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;
using CapChain.Game.Tutorial;

namespace CapChain.Game.Tests.Tutorial;

public sealed class TutorialTests
{
    // Row 0 on top: a fantaCap row at y = 2 between rows of other kinds, with pairs of S and C to try.
    private static readonly string[] Board = Fixture.FantaRowBoard;

    private static readonly (int x, int y)[] FantaRow = { (0, 2), (1, 2), (2, 2) };

    private static LevelModel Level(int moves = 10) => Fixture.Level(Board, moves: moves);

    private static TestGame FirstLevel(int moves = 10) => TestGame.Start(new[] { Level(moves) });

    /// <summary>The fixture as the level of saved index <paramref name="index"/>.</summary>
    private static TestGame AtIndex(int index) =>
        TestGame.Start(Enumerable.Repeat(Level(), index + 1).ToList(), before: SaveFile.Holding(SaveFile.WithIndex(index)));

    private static TutorialController Tutorial(TestGame game) => game.Scene.Tutorial;

    /// <summary>
    /// The query runs afresh over the current tiles each time it is read, so a test that must
    /// follow the caps of the opening board takes a list before the move.
    /// </summary>
    private static IEnumerable<GameplayElement> Others(TestGame game) =>
        game.Level.currentLevelTiles.Where(e => e.gameplayElementType != GameplayElementType.fantaCap);

    private static IEnumerable<GameplayElement> Fantas(TestGame game) =>
        game.Level.currentLevelTiles.Where(e => e.gameplayElementType == GameplayElementType.fantaCap);

    private static RenderLayer ModelLayer(GameplayElement element) => element.Transform.GetChild(0).GameObject.Layer;

    /// <summary>The cap's model clearly darker than its kind's colour.</summary>
    private static bool LooksDimmed(GameplayElement cap)
    {
        // The weights are the usual ones for the brightness of red, green and blue and add up to
        // 1, so white gives 1. A kind whose colour has a brightness of 0.5 counts as dimmed when
        // its model shows less than 0.35.
        static float Light(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        var shown = cap.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Color;
        return Light(shown) < 0.7f * Light(Palette.Of(cap.gameplayElementType));
    }

    private static RenderLayer HandModelLayer(TestGame game) => Tutorial(game).turorialHandAnimation.Transform.GetChild(0).GameObject.Layer;

    /// <summary>
    /// The tolerance bounds the distance between the two points, not each coordinate by itself.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void On_the_first_level_only_fantaCaps_join_until_one_second_after_the_first_move_started()
    {
        var game = FirstLevel();
        // Both lists are copies from before the move: atStart later tells refilled caps from old
        // ones, and original follows the caps that began blocked.
        var atStart = game.Level.currentLevelTiles.ToList();
        var original = Others(game).ToList();
        Assert.All(original, e => Assert.True(e.isBlocked));
        Assert.All(Fantas(game), e => Assert.False(e.isBlocked));

        // Sliding over two blocked caps must select nothing, and the release must then cost no
        // move, so the count stays at 10.
        game.Press(0, 1);
        game.SlideTo(1, 1);
        Assert.Empty(game.Level.selectedTileControllers);
        game.Release();
        Assert.Equal(10, game.Level.levelPorgress.moves);

        game.Chain(FantaRow);
        Assert.Equal(9, game.Level.levelPorgress.moves);

        game.Step(0.95f);
        // The move may destroy some of the blocked caps, so only the living ones are checked.
        // NotEmpty matters because Assert.All passes on an empty list.
        var alive = original.Where(e => !e.IsDestroyed).ToList();
        Assert.NotEmpty(alive);
        Assert.All(alive, e => Assert.True(e.isBlocked));

        game.Step(0.1f);
        Assert.All(game.Level.currentLevelTiles, e => Assert.False(e.isBlocked));

        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, what: "the board opening");
        var refilled = game.Level.currentLevelTiles.Except(atStart).ToList();
        // At least one refilled cap must be of another kind, or the next check would say nothing
        // about the kinds that were blocked.
        Assert.Contains(refilled, e => e.gameplayElementType != GameplayElementType.fantaCap);
        Assert.All(refilled, e => Assert.False(e.isBlocked));
        // The same slide that selected nothing at the start now makes a chain of two.
        game.Press(0, 1);
        game.SlideTo(1, 1);
        Assert.Equal(2, game.Level.selectedTileControllers.Count);
    }

    [Fact]
    public void A_bomb_made_by_the_first_move_is_never_blocked()
    {
        // Eight fantaCaps in a snake fill the booster.
        var game = TestGame.Start(new[] { Fixture.Level(new[] { "FFFF", "FFFF", "SCPR", "CPSR" }) });
        // Listed before the bomb exists, so the last check covers the opening caps and leaves the
        // bomb out.
        var original = Others(game).ToList();

        // The first text row is the top one, so the two rows of F are y = 3 and y = 2. The chain
        // runs right along y = 3, drops one cell and runs back left along y = 2, each step going
        // to a neighbour.
        game.Chain((0, 3), (1, 3), (2, 3), (3, 3), (3, 2), (2, 2), (1, 2), (0, 2));
        // The limit of 0.9 s keeps the search inside the second in which the other caps are still
        // blocked; a later bomb could be free only because everything is.
        game.StepUntil(() => game.Level.currentLevelTiles.Any(e => e is BombController), 0.9f, "the bomb");
        var bomb = game.Level.currentLevelTiles.OfType<BombController>().Single();

        Assert.False(bomb.isBlocked);
        Assert.All(original, e => Assert.True(e.isBlocked));
    }

    [Fact]
    public void The_fantaCap_models_line_and_hand_are_in_front_until_the_first_box_has_slid_out()
    {
        var game = FirstLevel();
        var tutorial = Tutorial(game);
        Assert.All(Fantas(game), e => Assert.Equal(RenderLayer.FrontCamera, ModelLayer(e)));
        Assert.All(Others(game), e => Assert.Equal(RenderLayer.Default, ModelLayer(e)));
        Assert.Equal(RenderLayer.FrontCamera, tutorial.lineRenderer.Layer);
        Assert.Equal(RenderLayer.FrontCamera, HandModelLayer(game));
        Assert.True(tutorial.turorialHandAnimation.GameObject.ActiveSelf);
        Assert.True(tutorial.tutorialBox_01.GameObject.ActiveSelf);
        Assert.True(tutorial.racoon.ActiveSelf);
        // Only the model changes layer: the cap object itself stays where it was.
        Assert.All(Fantas(game), e => Assert.Equal(RenderLayer.Default, e.GameObject.Layer));

        // The caps are looked up by cell before the move, because they leave those cells with it.
        // The untouched ones are the fantaCaps outside the chain, whose layer depends on the
        // tutorial alone.
        var row = FantaRow.Select(c => game.Cap(c.x, c.y)).ToList();
        var untouched = Fantas(game).Except(row).ToList();
        game.Chain(FantaRow);
        // The hand goes at once with the move, while the box, the mascot and the layers wait for
        // the second to pass.
        Assert.False(tutorial.turorialHandAnimation.GameObject.ActiveSelf);
        Assert.False(tutorial.isCanPlayHandAnimation);

        game.Step(0.95f);
        Assert.All(untouched, e => Assert.Equal(RenderLayer.FrontCamera, ModelLayer(e)));
        // Caps that landed in the target box put their own model back.
        Assert.All(row, cap => Assert.Equal(RenderLayer.Default, cap.Transform.GetChild(0).GameObject.Layer));
        Assert.True(tutorial.tutorialBox_01.GameObject.ActiveSelf);

        game.Step(0.1f);
        Assert.All(untouched, e => Assert.Equal(RenderLayer.Default, ModelLayer(e)));
        Assert.Equal(RenderLayer.Default, tutorial.lineRenderer.Layer);
        Assert.Equal(RenderLayer.Default, HandModelLayer(game));
        Assert.False(tutorial.tutorialBox_01.GameObject.ActiveSelf);
        Assert.False(tutorial.racoon.ActiveSelf);
        Assert.Equal(0f, tutorial.tutorialBox_01_CG.Alpha);
    }

    [Fact]
    public void The_first_box_slides_in_from_above_and_fades_in_over_one_second()
    {
        var game = FirstLevel();
        var box = Tutorial(game).tutorialBox_01;
        var group = Tutorial(game).tutorialBox_01_CG;
        // The box starts 200 units above its place and fully transparent, before any time is
        // stepped.
        Assert.Equal(new Vector2(0f, 200f), box.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);

        game.Step(0.5f);
        // Half way through, only values strictly between start and end are asked for, so the check
        // does not depend on the easing curve.
        Assert.InRange(box.AnchoredPosition.Y, 1f, 199f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);

        game.Step(0.5f);
        Assert.Equal(Vector2.Zero, box.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void The_hand_glides_from_way_point_to_way_point_one_second_each_and_starts_over()
    {
        var game = FirstLevel();
        var hand = Tutorial(game).turorialHandAnimation.Transform;
        var points = Tutorial(game).startCubeTutorialPositions.Select(p => p.Transform.Position).ToArray();
        Assert.Equal(4, points.Length);

        var arrivals = new List<(int point, double time)>();
        // Holds the last way point reached, so that a hand resting on one for several frames
        // counts as a single arrival. Between way points the search gives -1 and last is left
        // alone.
        var last = -1;
        for (var frame = 0; frame < 9 * 60; frame++)
        {
            game.Frame();
            var at = Array.FindIndex(points, p => Vector3.Distance(p, hand.Position) < 1e-4f);
            if (at >= 0 && at != last) arrivals.Add((at, game.World.Time));
            if (at >= 0) last = at;
        }

        // It stands on the first way point when the level opens; from there on each glide takes a second.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3 }, arrivals.Select(a => a.point).Take(8));
        // Starts at 2 because the first arrival is where the hand already stood, not the end of a
        // glide. The way back is measured too: i = 4 is the glide from point 3 to point 0.
        for (var i = 2; i < 8; i++)
        {
            // An arrival is noticed only on a whole frame, so a glide may seem up to a frame and a
            // half too long; the lower bound allows just for rounding.
            Assert.InRange(arrivals[i].time - arrivals[i - 1].time, 1.0 - 1e-6, 1.0 + 1.5 * TestGame.Delta);
        }
    }

    [Fact]
    public void The_first_move_stops_the_hand_for_good()
    {
        var game = FirstLevel();
        var tutorial = Tutorial(game);
        // After 1.5 s the hand is in the middle of a glide, so the move interrupts a pass under
        // way.
        game.Step(1.5f);
        game.Chain(FantaRow);
        Assert.False(tutorial.turorialHandAnimation.GameObject.ActiveSelf);
        // The pass under way runs out unseen, within four seconds.
        game.Step(4.1f);
        var parked = tutorial.turorialHandAnimation.Transform.Position;

        // Six seconds is longer than a full pass of four glides, so a pass started again would
        // show in isPLayingHandAnimation or in the position.
        game.Step(6f);

        Assert.False(tutorial.turorialHandAnimation.GameObject.ActiveSelf);
        Assert.False(tutorial.isPLayingHandAnimation);
        AssertNear(parked, tutorial.turorialHandAnimation.Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_path_of_one_way_point_or_none_leaves_the_hand_there_or_where_it_stood(int points)
    {
        // The first frame is held back so that the hand and its path can be changed before the
        // game runs.
        var game = TestGame.Start(new[] { Level() }, firstFrame: false);
        var tutorial = Tutorial(game);
        var start = new Vector3(-3f, 0f, 0f);
        tutorial.turorialHandAnimation.Transform.Position = start;
        tutorial.startCubeTutorialPositions = tutorial.startCubeTutorialPositions.Take(points).ToArray();
        // With one way point the hand must end on it; with none it must stay at (-3, 0, 0). The
        // second look, 3 s later, shows that it does not wander off on a further pass.
        var end = points == 1 ? tutorial.startCubeTutorialPositions[0].Transform.Position : start;

        game.Step(1.1f);
        AssertNear(end, tutorial.turorialHandAnimation.Transform.Position);
        game.Step(3f);
        AssertNear(end, tutorial.turorialHandAnimation.Transform.Position);
    }

    [Fact]
    public void The_shipped_first_level_puts_the_way_points_over_its_fantaCap_row()
    {
        var game = TestGame.Start(TestGame.ShippedLevels());
        var points = Tutorial(game).startCubeTutorialPositions;

        // X is the column and Z the row, rounded to the nearest cell, so the way points run along
        // row 3 from column 1 to column 4.
        Assert.Equal(new[] { (1, 3), (2, 3), (3, 3), (4, 3) },
            points.Select(p => ((int)MathF.Round(p.Transform.Position.X), (int)MathF.Round(p.Transform.Position.Z))));
        foreach (var point in points)
        {
            var p = point.Transform.Position;
            var cap = game.Cap((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
            Assert.Equal(GameplayElementType.fantaCap, cap.gameplayElementType);
            // The expected point borrows the way point's own height, so only X and Z are compared
            // here; the height has its own check next.
            AssertNear(new Vector3(cap.Transform.Position.X, p.Y, cap.Transform.Position.Z), p);
            Assert.True(p.Y > cap.Transform.Position.Y + cap.selectionOffset, "the way point stands above a raised cap");
        }
        AssertNear(points[0].Transform.Position, Tutorial(game).turorialHandAnimation.Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Playing_the_first_level_again_opens_the_first_box_where_the_scene_put_it(int movesBefore)
    {
        var game = FirstLevel(moves: 5);
        var tutorial = Tutorial(game);
        // One case replays after a single move, the other after three, so moves beyond the one
        // that closes the box must not disturb its place either. The five moves of the level leave
        // some over in both cases.
        for (var i = 0; i < movesBefore; i++)
        {
            game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, what: "the board opening");
            // A board without a pair stops the test here with a plain message.
            var pair = PairFinder.FindPair(game) ?? throw new InvalidOperationException("no pair");
            game.Chain(pair.First, pair.Second);
        }
        game.Step(2f);
        Assert.False(tutorial.tutorialBox_01.GameObject.ActiveSelf);

        GameController.PlayHere(0);
        game.Level.StartLevel();
        Assert.True(tutorial.tutorialBox_01.GameObject.ActiveSelf);
        // The box must be back at its raised start as soon as the level starts, before any time
        // passes. If it opened from wherever its last slide ended, it would come to rest in the
        // wrong place.
        Assert.Equal(new Vector2(0f, 200f), tutorial.tutorialBox_01.AnchoredPosition);
        game.Step(1f);

        Assert.Equal(Vector2.Zero, tutorial.tutorialBox_01.AnchoredPosition);
        Assert.Equal(1f, tutorial.tutorialBox_01_CG.Alpha);
        Assert.True(tutorial.turorialHandAnimation.GameObject.ActiveSelf);
        Assert.True(tutorial.isCanPlayHandAnimation);
        Assert.All(Others(game), e => Assert.True(e.isBlocked));
        Assert.All(Fantas(game), e => Assert.Equal(RenderLayer.FrontCamera, ModelLayer(e)));
        // No step of the tutorial shows the mascot again.
        Assert.False(tutorial.racoon.ActiveSelf);
    }

    [Fact]
    public void The_first_box_text_stands_beside_the_mascot_and_centred_once_the_mascot_is_gone()
    {
        var game = FirstLevel();
        var tutorial = Tutorial(game);
        // The mascot's parent is the panel, and the text is the one child of that panel with a
        // TextLabel; Single throws if there are none or several.
        var panel = tutorial.racoon.Transform.Parent!.GameObject;
        var text = panel.Transform.Children.Single(c => c.GameObject.GetComponent<TextLabel>() is not null).GameObject;
        float Centre(GameObject go) { var f = UiSystem.FrameOf(go); return (f.Min.X + f.Max.X) / 2f; }
        float Left(GameObject go) => UiSystem.FrameOf(go).Min.X;
        float Right(GameObject go) => UiSystem.FrameOf(go).Max.X;

        Assert.True(Right(tutorial.racoon) <= Left(text) + 1e-3f, "the mascot stands left of the text, not over it");
        Assert.True(Left(tutorial.racoon) >= Left(panel), "the mascot stays on the panel");

        // The mascot is shown only the first time, so a move and a replay are needed to see the
        // box without it.
        game.Chain(FantaRow);
        game.Step(2f);
        GameController.PlayHere(0);
        game.Level.StartLevel();
        game.Step(1f);

        Assert.False(tutorial.racoon.ActiveSelf);
        Assert.Equal(Centre(panel), Centre(text), 3);
    }

    [Fact]
    public void A_first_level_started_while_the_last_close_is_still_sliding_keeps_its_box_and_blocks()
    {
        var game = FirstLevel();
        var tutorial = Tutorial(game);
        game.Chain(FantaRow);
        game.Step(0.3f);

        game.Level.StartLevel();
        // The old close was due one second after the move, which is 0.7 s after this restart. Two
        // seconds go past that point and past the new box's own slide, so a close left running
        // would have hidden the box and freed the caps by now.
        game.Step(2f);

        Assert.True(tutorial.tutorialBox_01.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, tutorial.tutorialBox_01.AnchoredPosition);
        Assert.Equal(1f, tutorial.tutorialBox_01_CG.Alpha);
        Assert.All(Others(game), e => Assert.True(e.isBlocked));
        Assert.Equal(RenderLayer.FrontCamera, tutorial.lineRenderer.Layer);
    }

    /// <summary>
    /// The two ways in which the fifth level's blocking ends. They differ in what becomes of the
    /// hint: the button closes it, a move leaves it open.
    /// </summary>
    public enum WoodenBoxEnd
    {
        GotItButton,
        FirstMove,
    }

    [Theory]
    [InlineData(WoodenBoxEnd.GotItButton)]
    [InlineData(WoodenBoxEnd.FirstMove)]
    public void On_the_fifth_level_other_caps_are_blocked_until_the_hint_is_closed_or_one_second_after_a_move(WoodenBoxEnd end)
    {
        // The save holds index 4 and the level list has five copies of the fixture, so the fifth
        // level opens on the familiar board.
        var game = AtIndex(4);
        var tutorial = Tutorial(game);
        var hint = tutorial.tutorialBox_WoodenBox;
        Assert.True(hint.GameObject.ActiveSelf);
        Assert.False(tutorial.tutorialBox_01.GameObject.ActiveSelf);
        Assert.False(tutorial.turorialHandAnimation.GameObject.ActiveSelf);
        Assert.All(Others(game), e => Assert.True(e.isBlocked));
        Assert.All(Others(game).OfType<CapController>(), cap => Assert.True(LooksDimmed(cap), $"blocked {cap.gameplayElementType} looks free"));
        Assert.All(Fantas(game), e => Assert.False(LooksDimmed(e)));
        // Unlike the first level, this one leaves the fantaCap models in the default layer;
        // dimming the blocked caps is what sets them apart.
        Assert.All(Fantas(game), e => Assert.Equal(RenderLayer.Default, ModelLayer(e)));
        game.Step(1.1f);
        Assert.Equal(Vector2.Zero, hint.AnchoredPosition);

        if (end == WoodenBoxEnd.GotItButton)
        {
            var button = hint.GameObject.GetComponentInChildren<Button>()!;
            // The press goes through real screen coordinates, so it tests the button's place as
            // well as its action. Down and up get a frame each, and the empty selection afterwards
            // shows that the press did not reach a cap.
            var centre = game.World.Ui.Layout(button.GameObject.GetComponent<RectTransform>()!).Center;
            game.World.Input.Press(centre);
            game.Frame();
            game.World.Input.Release();
            game.Frame();
            Assert.Empty(game.Level.selectedTileControllers);
        }
        else
        {
            game.Chain(FantaRow);
            Assert.Equal(9, game.Level.levelPorgress.moves);
        }

        game.Step(0.95f);
        // One element still blocked is enough to show that the second is not over.
        Assert.Contains(Others(game), e => e.isBlocked);
        game.Step(0.1f);
        Assert.All(game.Level.currentLevelTiles, e => Assert.False(e.isBlocked));
        Assert.All(game.Level.currentLevelTiles.OfType<CapController>(), cap => Assert.False(LooksDimmed(cap)));
        // A move unblocks the board but leaves the hint on screen until its button is pressed.
        Assert.Equal(end == WoodenBoxEnd.FirstMove, hint.GameObject.ActiveSelf);
        Assert.Equal(end == WoodenBoxEnd.FirstMove ? 1f : 0f, tutorial.tutorialBox_Wooden_CG.Alpha);
    }

    [Fact]
    public void The_fifth_level_hint_opens_at_its_place_again_after_it_was_closed()
    {
        var game = AtIndex(4);
        var tutorial = Tutorial(game);
        game.Step(1.1f);
        // Read after 1.1 s, when the slide is over; any earlier and it would be a point on the
        // way.
        var home = tutorial.tutorialBox_WoodenBox.AnchoredPosition;
        tutorial.CloseTutorialBox_WoodenBox();
        game.Step(1.1f);

        game.Level.StartLevel();
        game.Step(1.1f);

        Assert.True(tutorial.tutorialBox_WoodenBox.GameObject.ActiveSelf);
        Assert.Equal(home, tutorial.tutorialBox_WoodenBox.AnchoredPosition);
        Assert.All(Others(game), e => Assert.True(e.isBlocked));
    }

    /// <summary>
    /// These are the second, third, fourth and sixth levels, the neighbours of the two that have a
    /// tutorial at index 0 and 4.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Other_levels_show_no_tutorial_and_block_nothing(int index)
    {
        var game = AtIndex(index);
        var tutorial = Tutorial(game);

        game.Step(1.5f);
        Assert.False(tutorial.tutorialBox_01.GameObject.ActiveSelf);
        Assert.False(tutorial.tutorialBox_WoodenBox.GameObject.ActiveSelf);
        Assert.False(tutorial.turorialHandAnimation.GameObject.ActiveSelf);
        Assert.All(game.Level.currentLevelTiles, e => Assert.False(e.isBlocked));
        Assert.All(game.Level.currentLevelTiles, e => Assert.Equal(RenderLayer.Default, ModelLayer(e)));
        Assert.Equal(RenderLayer.Default, tutorial.lineRenderer.Layer);

        game.Press(0, 1);
        game.SlideTo(1, 1);
        Assert.Equal(2, game.Level.selectedTileControllers.Count);
        game.Release();
        // Waits beyond the one second that the tutorial takes to react to a move, so a box or hand
        // brought up late by this chain would be seen.
        game.Step(1.5f);
        Assert.False(tutorial.tutorialBox_01.GameObject.ActiveSelf);
        Assert.False(tutorial.turorialHandAnimation.GameObject.ActiveSelf);
    }
}
