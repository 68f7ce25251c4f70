/*
 * Follows bombs from placement to the reopened board: what a blast hits, when it comes, what it
 * counts and how the move around it ends. Bombs arrive in three ways, by a long chain, by
 * CreateGameplayElement or as part of the level's picture. Each test waits for the explosion's
 * sound, then for isCanMakeTurn, and then steps one more second so that late effects would still
 * be caught. The closing BoardInvariants checks need that settled board.
 */
using CapChain.Engine.Services;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Tests.Hud;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Elements;

public sealed class BombTests
{
    /// <summary>
    /// One simulated frame, used as slack in the timing checks, since events can only fall on frame
    /// boundaries.
    /// </summary>
    private const float Frame = TestGame.Delta;

    // Board row y is picture row (height - 1 - y). A crate at (0, 4) with holes on its two board sides,
    // so no collected cap ever touches it; eight fanta caps from (4, 0) to (2, 3), whose column holds
    // no chain cap below it, so the bomb stays where it is placed.
    private static readonly string[] CrateInTheCorner =
    {
        "4.PSC",
        "..FFR",
        "CSPFF",
        "PRCFF",
        "SCPFF",
    };

    /// <summary>
    /// Each cell is a direct neighbour of the one before it. The bomb appears in the last cell, (2,
    /// 3), two columns and one row away from the crate.
    /// </summary>
    private static readonly (int x, int y)[] ChainToTheCrate =
    {
        (4, 0), (3, 0), (3, 1), (4, 1), (4, 2), (3, 2), (3, 3), (2, 3),
    };

    // A bomb placed with the level, in a corner whose cells within reach are all holes.
    private static readonly string[] LoneBomb =
    {
        "PSCRP",
        "CRPSC",
        "..FRP",
        "...SC",
        "B..PS",
    };

    private static readonly string[] Plain =
    {
        "PSCRP",
        "CRPSC",
        "SCPRS",
        "RPSCP",
    };

    /// <summary>
    /// Counts the blast's sound, which gives the tests a single signal to wait for and shows a
    /// repeated explosion as a higher number.
    /// </summary>
    private static int Explosions(TestGame game) => game.Services.Audio.Played.Count(c => c == "bombBooster");

    [Fact]
    public void A_wooden_box_within_the_blast_takes_exactly_one_hit_from_it()
    {
        var game = Session.Start(Fixture.Level(CrateInTheCorner, waves: Fixture.ColaWave));
        var crate = (WoodenBoxController)game.At(0, 4)!;
        Assert.Equal(4, crate.healthPoints);

        game.Chain(ChainToTheCrate);
        game.StepUntil(() => game.At(2, 3) is BombController, 1f, "the bomb");
        // Checked between the chain and the blast, so the point lost afterwards can only be the
        // bomb's doing.
        Assert.Equal(4, crate.healthPoints);

        game.StepUntil(() => Explosions(game) == 1, 2f, "the explosion");
        Assert.Equal(3, crate.healthPoints);
        Assert.Equal(3, crate.levelParents.Count(l => l!.ActiveSelf));
        Assert.Equal(1, game.Services.Audio.Played.Count(c => c == "woodenBox"));

        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 3f, "the board reopening");
        // A further second of play shows that the blast does not hit the crate again once the
        // board is open.
        game.Step(1f);
        Assert.Equal(3, crate.healthPoints);
        Assert.Same(crate, game.At(0, 4));
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    /// <summary>
    /// The second bomb is placed 0.4 s after the first in the cell beside it, so it is still
    /// waiting when the first goes off. If blasts set off bombs, it would explode about 0.4 s early
    /// and fall outside its own one second window.
    /// </summary>
    [Fact]
    public void Another_bomb_within_the_blast_is_not_set_off_and_keeps_its_own_time()
    {
        var game = Session.Start(Fixture.Level(Plain, waves: Fixture.ColaWave));
        // The colas are listed before anything explodes, so caps that drop in later are not part
        // of the count. Removing a cap that is not in the list does nothing, so the two cells may
        // hold any kind.
        var colas = game.Level.currentLevelTiles.OfType<CapController>().Where(c => c.gameplayElementType == GameplayElementType.colaCap).ToList();
        game.Step(1f);
        var created = game.World.Time;
        // The caps in the two bombs' cells make way for them uncounted.
        colas.Remove(game.Cap(1, 1));
        colas.Remove(game.Cap(2, 1));
        game.Board.CreateGameplayElement(1, 1, GameplayElementType.bomb);
        var first = (BombController)game.At(1, 1)!;
        game.Step(0.4f);
        var secondCreated = game.World.Time;
        game.Board.CreateGameplayElement(2, 1, GameplayElementType.bomb);
        var second = (BombController)game.At(2, 1)!;

        var firstBlast = game.StepUntil(() => Explosions(game) == 1, 2f, "the first explosion");
        // The small negative slack absorbs floating point error in the summed time; the three
        // frames allow for the bomb's start and the frame grid.
        Assert.InRange(firstBlast - created, 1.0 - 1e-6, 1.0 + 3 * Frame);
        Assert.True(first.IsDestroyed || first.GameObject.IsDestroyPending);
        Assert.False(second.IsDestroyed || second.GameObject.IsDestroyPending);
        Assert.Contains(second, game.Level.currentLevelTiles);
        // The cast to object makes this a comparison by reference, whatever the static type of the
        // list's elements.
        Assert.DoesNotContain(game.Level.selectedTileControllers, c => (object)c == second);

        var secondBlast = game.StepUntil(() => Explosions(game) == 2, 2f, "the second explosion");
        Assert.InRange(secondBlast - secondCreated, 1.0 - 1e-6, 1.0 + 3 * Frame);

        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 4f, "the board reopening");
        game.Step(1f);
        Assert.Equal(2, Explosions(game));
        Assert.Equal(10, game.Level.levelPorgress.moves);
        // The second blast's caps were still going when the first one's fall began; each is counted once
        // and leaves its cell empty wherever the fall had put it.
        Assert.Equal(50 - colas.Count(c => c.IsDestroyed), game.Level.levelPorgress.colaCapsAmount);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    /// <summary>
    /// With no cap to collect, nothing else can carry the move to its end, so the sound, the
    /// haptic, the end step and the refill must all come from the explosion itself. Both cases must
    /// get there, including the one in which the level is lost on the way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_explosion_that_finds_no_caps_still_runs_its_move_and_the_board_reopens(bool noMoveLeft)
    {
        var game = Session.Start(Fixture.Level(LoneBomb, moves: 3, waves: Fixture.ColaWave));
        var flags = game.Scene.GameController;
        var bomb = (BombController)game.At(0, 0)!;
        var refreshes = new List<double>();
        // Subscribed after the start, so refreshes made while the level was being built are not in
        // the list.
        game.Level.OnUpdateLevelView += () => refreshes.Add(game.World.Time);
        var booster = new List<int>();
        game.Scene.ComboBooster.OnBoosterCounterUpdated += booster.Add;
        // Set by hand after the start, so the level was built with its three moves and runs out
        // only now.
        if (noMoveLeft) game.Level.levelPorgress.moves = 0;
        game.Frame();
        Assert.False(flags.isCanMakeTurn);

        var blast = game.StepUntil(() => Explosions(game) == 1, 2f, "the explosion");
        Assert.Empty(game.Level.selectedTileControllers);
        Assert.Equal(1, game.Services.Audio.Played.Count(c => c == "correctMove"));
        Assert.Equal(1, game.Services.Haptics.Played.Count(p => p == HapticPreset.MediumImpact));

        game.StepUntil(() => refreshes.Count == 1, 1f, "the end step");
        Assert.InRange(refreshes[0] - blast, 0.5 - 1e-6, 0.5 + 2 * Frame);
        Assert.Equal(new[] { 0 }, booster);
        Assert.True(bomb.IsDestroyed);

        if (noMoveLeft)
        {
            Assert.False(flags.isPlayingLevel);
            Assert.Equal(new[] { "started 1", "finished false 0 1" }, game.Services.Sdk.Events);
        }
        else
        {
            Assert.True(flags.isPlayingLevel);
            Assert.Equal(new[] { "started 1" }, game.Services.Sdk.Events);
            // The count is still 3 after the blast: a bomb that goes off by itself costs no move.
            Assert.Equal(3, game.Level.levelPorgress.moves);
        }

        // Waited for in both cases: turns open again even when isPlayingLevel is already false.
        game.StepUntil(() => flags.isCanMakeTurn, 2f, "the board reopening");
        Assert.NotNull(game.At(0, 0));
        Assert.IsType<CapController>(game.At(0, 0));
        game.Step(1f);
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }

    /// <summary>
    /// The board holds 23 caps and two bombs, at (1, 2) and (2, 2), whose blasts overlap. With 15
    /// caps destroyed the counter must read 35; counting the shared ones for each bomb would take
    /// it lower.
    /// </summary>
    [Fact]
    public void Two_bombs_going_off_together_count_each_cap_they_share_once()
    {
        // Level files may place bombs; two side by side go off in the same frame over the same caps.
        var board = new[] { "FFFFF", "FFFFF", "FBBFF", "FFFFF", "FFFFF" };
        var game = Session.Start(Fixture.Level(board, waves: """[[{"target": "fantaCap", "amount": 50}, {"target": "colaCap", "amount": 50}]]"""));
        var caps = game.Level.currentLevelTiles.OfType<CapController>().ToList();
        var box = game.Level.targetBoxes[0];

        game.StepUntil(() => Explosions(game) == 2, 2f, "the explosions");
        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 3f, "the board reopening");
        game.Step(1f);

        var collected = caps.Count(c => c.IsDestroyed);
        // At least ten are required so that the Math.Min below comes out at 9, which tests the box
        // when it is full and caps are left over.
        Assert.InRange(collected, 10, caps.Count);
        Assert.Equal(50 - collected, game.Level.levelPorgress.fantaCapsAmount);
        Assert.Equal(Math.Min(9, collected), box.capPositions.Sum(s => s.ChildCount));
        Assert.All(box.capPositions, s => Assert.InRange(s.ChildCount, 0, 1));
        BoardInvariants.AssertAgree(game);
        BoardInvariants.AssertFull(game);
    }
}
