using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Game;

/// <summary>
/// Motions that overlap in time: each cap, box and belt piece is moved by the newest motion of it alone,
/// and the board opens only when every sequence that closed it has ended.
/// </summary>
public sealed class OverlappingMotionTests
{
    // Taking the two fanta caps at the bottom lets pepsi and sprite fall and brings two fanta caps in on top.
    private static readonly string[] TwoOverTwo =
    {
        "PS",
        "FF",
    };

    private static LevelModel Refilled() =>
        Fixture.Level(TwoOverTwo, weights: """{"fantaCap": 1}""");

    /// <summary>Plays the bottom pair and waits for the board to open while the new caps still slide in.</summary>
    private static (CapController Left, CapController Right) RefillOpens(TestGame game, Action frame)
    {
        game.Chain((0, 0), (1, 0));
        while (!game.Scene.GameController.isCanMakeTurn) frame();
        var left = game.Cap(0, 1);
        var right = game.Cap(1, 1);
        Assert.True(left.Transform.Position.Z > 1.5f, "the new cap should still be sliding in");
        return (left, right);
    }

    [Fact]
    public void A_cap_chained_during_its_refill_slide_is_raised_like_any_other()
    {
        var game = OrdinaryLevel.Start(Refilled());
        var (left, right) = RefillOpens(game, game.Frame);

        game.Press(0, 1);
        game.SlideTo(1, 1);
        game.Step(0.3f);

        foreach (var cap in new[] { left, right })
        {
            Assert.Equal(cap.startPositionY + cap.selectionOffset, cap.Transform.Position.Y, 3);
            Assert.Equal(new Vector3(cap.selectionScale), cap.Transform.LocalScale);
        }

        // The slide still brings them onto their cells; the rise stays.
        game.Step(0.5f);
        foreach (var cap in new[] { left, right })
        {
            var p = cap.Transform.Position;
            Assert.Equal((cap.positionInGrid.x, cap.positionInGrid.y), ((int)MathF.Round(p.X), (int)MathF.Round(p.Z)));
            Assert.Equal(cap.positionInGrid.y, p.Z, 4);
            Assert.Equal(cap.startPositionY + cap.selectionOffset, p.Y, 3);
        }
        Assert.Equal(2, game.Level.selectedTileControllers.Count);
    }

    [Fact]
    public void A_cap_parked_in_its_slot_stays_there_when_the_slide_it_came_with_ends_later()
    {
        // At 120 frames a second a quick chain lands its caps in the box (0.45 s) before their slide
        // in from the top (0.5 s) would have ended.
        var game = OrdinaryLevel.Start(Refilled());
        void Tick() => game.World.Tick(1f / 120f);
        var (left, right) = RefillOpens(game, Tick);
        var input = game.World.Input;

        input.Press(game.ScreenPointOf(0, 1));
        Tick();
        input.Move(game.ScreenPointOf(1, 1));
        Tick();
        input.Release();
        Tick();
        Assert.Equal(8, game.Level.levelPorgress.moves);

        for (var i = 0; i < 240; i++) Tick();

        foreach (var cap in new[] { left.GameObject, right.GameObject })
        {
            var slot = cap.Transform.Parent!;
            Assert.StartsWith("Slot", slot.GameObject.Name, StringComparison.Ordinal);
            Assert.True(Vector3.Distance(slot.Position, cap.Transform.Position) < 1e-3f,
                $"{cap.Name} stands at {cap.Transform.Position}, its slot at {slot.Position}");
        }
    }

    [Fact]
    public void A_shuffle_while_new_caps_slide_in_leaves_them_to_their_slide()
    {
        // Taking the fanta pair brings two fanta caps in on top; the other six stand and hold pairs to mix.
        var game = OrdinaryLevel.Start(Fixture.Level(new[] { "PSCP", "FFSC" }, weights: """{"fantaCap": 1}"""));
        var (left, right) = RefillOpens(game, game.Frame);
        var board = game.Scene.Playfield;

        board.StartRoutine(board.ShuffleCaps());
        game.Step(1f);

        Assert.Contains("No chain was possible: the caps were shuffled", game.Services.Log.Lines);
        // The sliding caps keep their cells and end their slide at rest height; every cap stands on its cell.
        Assert.Equal((0, 1), (left.positionInGrid.x, left.positionInGrid.y));
        Assert.Equal((1, 1), (right.positionInGrid.x, right.positionInGrid.y));
        Assert.All(new[] { left, right }, cap => Assert.Equal(PlayfieldController.RestHeight, cap.Transform.Position.Y, 4));
        foreach (var cap in game.Level.currentLevelTiles)
        {
            var (cell, p) = (cap.positionInGrid, cap.Transform.Position);
            Assert.True(MathF.Abs(p.X - cell.x) < 1e-4f && MathF.Abs(p.Z - cell.y) < 1e-4f,
                $"{cap.GameObject.Name} of cell ({cell.x}, {cell.y}) stands at {p}");
        }
        BoardInvariants.AssertAgree(game);
    }

    // Eight fanta caps fill the booster and leave a bomb at (0, 1). The caps above fall in a pattern of four
    // kinds that touches no kind of its own, and the refill continues it (see RefillWithoutAChain), so the
    // board is shuffled after the refill while the bomb's caps are still flying into their boxes.
    private static readonly string[] UnderABomb =
    {
        "PCRC",
        "RSPS",
        "FFFF",
        "FFFF",
    };

    private static readonly (int x, int y)[] EightFanta = { (0, 0), (1, 0), (2, 0), (3, 0), (3, 1), (2, 1), (1, 1), (0, 1) };

    // Column by column, bottom to top: redBull, sprite, cola, pepsi, redBull, sprite, cola.
    private static readonly float[] RefillWithoutAChain = { 0.6f, 0.4f, 0.9f, 0.1f, 0.6f, 0.4f, 0.9f };

    [Fact]
    public void A_shuffle_during_a_bombs_move_moves_no_parked_cap_and_opens_no_move_before_the_bombs_refill()
    {
        var level = Fixture.Level(UnderABomb,
            waves: """[[{"target": "pepsiCap", "amount": 50}, {"target": "spriteCap", "amount": 50}, {"target": "redBullCap", "amount": 50}]]""",
            weights: """{"pepsiCap": 1, "spriteCap": 1, "redBullCap": 1, "colaCap": 1}""");
        var game = OrdinaryLevel.Start(level);
        var flags = game.Scene.GameController;
        var endSteps = new List<double>();
        game.Level.OnUpdateLevelView += () => endSteps.Add(game.World.Time);

        game.Chain(EightFanta);
        game.Services.Random.EnqueueValues(RefillWithoutAChain);
        var bombSeen = false;
        var landed = new Dictionary<GameObject, Transform>();
        var opened = double.NaN;
        var tried = false;

        for (var frame = 0; frame < 6 * 60 && double.IsNaN(opened); frame++)
        {
            game.Frame();
            bombSeen |= game.Level.currentLevelTiles.Any(e => e is BombController);
            if (!bombSeen) continue;

            // A cap that has landed in its slot stays on it.
            foreach (var box in game.Level.targetBoxes)
            {
                foreach (var slot in box.capPositions)
                {
                    if (slot.ChildCount == 0) continue;
                    var cap = slot.GetChild(0);
                    var onSlot = Vector3.Distance(cap.Position, slot.Position) < 1e-3f;
                    if (landed.TryGetValue(cap.GameObject, out var home))
                    {
                        Assert.True(onSlot && home == slot, $"{cap.GameObject.Name} left its slot at {game.World.Time:0.000} s: {cap.Position}");
                    }
                    else if (onSlot && cap.GameObject.GetComponent<CapController>() is null)
                    {
                        landed[cap.GameObject] = slot;
                    }
                }
            }

            if (!tried && game.Services.Log.Lines.Contains("No chain was possible: the caps were shuffled") && endSteps.Count == 1)
            {
                // The player tries a chain while the bomb's caps are on their way.
                game.Step(0.4f);
                tried = true;
                if (PairFinder.FindPair(game) is { } pair) game.Chain(pair.First, pair.Second);
                Assert.Equal(9, game.Level.levelPorgress.moves);
            }

            if (flags.isCanMakeTurn) opened = game.World.Time;
        }

        Assert.True(tried, "the refill should have been shuffled during the bomb's move");
        Assert.Equal(2, endSteps.Count);
        Assert.True(opened >= endSteps[1] + game.Board.movementDuration, $"opened at {opened:0.000} s, the bomb's move ended at {endSteps[1]:0.000} s");
        Assert.NotEmpty(landed);
        Assert.Equal(9, game.Level.levelPorgress.moves);
        game.Step(1f);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void A_level_started_during_a_wave_change_has_exactly_its_own_boxes(float into)
    {
        var level = Fixture.Level(new[] { "PSC", "FFR" },
            waves: """[[{"target": "fantaCap", "amount": 2}, {"target": "colaCap", "amount": 5}], [{"target": "pepsiCap", "amount": 5}]]""");
        var game = OrdinaryLevel.Start(level);
        var hud = game.Scene.LevelView;
        // The cola target is met beforehand, so the fanta pair clears the first wave.
        for (var i = 0; i < 5; i++) game.Level.levelPorgress.ChangeTargetsAmount(GameplayElementType.colaCap);

        game.Chain((0, 0), (1, 0));
        game.StepUntil(() => hud.isRemovingBoxes, 1f, "the wave change");
        game.Step(into);
        game.Level.StartLevel();
        var own = game.Level.targetBoxes.ToArray();
        Assert.Equal(new[] { GameplayElementType.fantaCap, GameplayElementType.colaCap }, own.Select(b => b.targetType));

        game.Step(4f);

        Assert.Equal(own, game.Level.targetBoxes);
        var onBelt = hud.targetBoxesParent!.Children.Select(t => t.GameObject).Where(go => !go.IsDestroyed && !go.IsDestroyPending);
        Assert.Equal(own.Select(b => b.GameObject), onBelt);
        Assert.Equal(0, game.Level.levelPorgress.currentWave);
        Assert.Equal(2, game.Level.levelPorgress.GetTargetAmount(GameplayElementType.fantaCap));
        Assert.False(hud.isRemovingBoxes);
        Assert.True(game.Scene.GameController.isCanMakeTurn);
        Assert.Single(hud.conveyorParent!.Children, t => !t.GameObject.IsDestroyed && !t.GameObject.IsDestroyPending);
    }
}
