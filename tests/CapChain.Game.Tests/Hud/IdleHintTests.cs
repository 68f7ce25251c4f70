/*
 * Checks the idle hint, which makes the caps of the longest chain pulse after about five seconds
 * without input. The tests step the game frame by frame and watch the scale of each cap's model,
 * or read the hint's own list of hinted models. Presses, clicks and moves must end the hint and
 * start the wait again. Reduced motion, blocked caps and per-frame allocation are checked on a
 * hint that is already showing.
 */
using CapChain.Engine.Scene;
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Hud;

public sealed class IdleHintTests
{
    // The longest chain is the four fanta caps of the bottom row; a pair of pepsi caps stands above them.
    private static readonly string[] Board =
    {
        "PSCRP",
        "CRPSC",
        "SCPRP",
        "FFFFS",
    };

    private static readonly (int x, int y)[] FantaRow = { (0, 0), (1, 0), (2, 0), (3, 0) };

    private static TestGame Start() => Session.Start(Fixture.Level(Board, moves: 10));

    /// <summary>
    /// The scale is read from the cap's model child, not from the cap itself, since the hint grows
    /// the model only.
    /// </summary>
    private static float ModelScale(TestGame game, int x, int y) => ChildSlots.Model(game.At(x, y)!.Transform)!.Transform.LocalScale.X;

    /// <summary>Steps <paramref name="seconds"/> and returns the cells whose model grew past its rest size meanwhile.</summary>
    private static HashSet<(int x, int y)> GrownDuring(TestGame game, float seconds)
    {
        // Gathers cells over the whole span, so a cap that grew in one frame and shrank again is
        // still reported.
        var grown = new HashSet<(int, int)>();
        var frames = (int)MathF.Ceiling(seconds / TestGame.Delta);
        for (var i = 0; i < frames; i++)
        {
            game.Frame();
            for (var x = 0; x < 5; x++)
            {
                for (var y = 0; y < 4; y++)
                {
                    // An empty cell or an element that is no cap fails the type test and is
                    // skipped; the 2% margin keeps a model at rest from counting as grown.
                    if (game.At(x, y) is CapController && ModelScale(game, x, y) > CapController.ModelRestScale * 1.02f) grown.Add((x, y));
                }
            }
        }
        return grown;
    }

    [Fact]
    public void After_five_idle_seconds_the_longest_chain_pulses_until_the_next_press()
    {
        var game = Start();

        // The two spans lie on either side of the five seconds: nothing up to 4.9 s, then the
        // whole row at some time before 6.4 s.
        Assert.Empty(GrownDuring(game, 4.9f));
        Assert.Equal(FantaRow.ToHashSet(), GrownDuring(game, 1.5f));

        // A press on another cap ends the hint at once: every model back at rest, the chain the player's own.
        game.Press(4, 3);
        Assert.Empty(game.Scene.IdleHint.HintedModels);
        foreach (var (x, y) in FantaRow) Assert.Equal(CapController.ModelRestScale, ModelScale(game, x, y));
        Assert.Single(game.Level.selectedTileControllers);

        // While the finger stays down, no hint comes back.
        Assert.Empty(GrownDuring(game, 6f));
        game.Release();
        // The wait runs from the release, not from the press six seconds earlier.
        Assert.Empty(GrownDuring(game, 4.8f));
        Assert.Equal(FantaRow.ToHashSet(), GrownDuring(game, 1.5f));
    }

    [Fact]
    public void With_reduced_motion_the_hint_holds_the_chain_still_at_its_largest()
    {
        var game = Session.Start(Fixture.Level(Board, moves: 10), before: s =>
            s.Data.Seed(Path.Combine(s.Data.Root, PlayerProgress.FileName), """{"bestStars":[],"reducedMotion":true}"""));

        Assert.Equal(FantaRow.ToHashSet(), GrownDuring(game, 5.5f));
        var held = FantaRow.Select(c => ModelScale(game, c.x, c.y)).ToArray();
        // Called only to let 0.7 s pass; its result is not needed, as the scales are compared
        // before and after.
        GrownDuring(game, 0.7f);

        Assert.Equal(held, FantaRow.Select(c => ModelScale(game, c.x, c.y)).ToArray());
        Assert.All(held, scale => Assert.Equal(CapController.ModelRestScale * (1f + game.Scene.IdleHint.pulseAmplitude), scale, 3));
    }

    [Fact]
    public void A_click_within_one_frame_ends_the_hint_and_restarts_the_wait()
    {
        var game = Start();
        game.Step(5.5f);
        Assert.NotEmpty(game.Scene.IdleHint.HintedModels);

        // Beside the board: no cap takes it, yet it is a press.
        game.World.Input.Press(game.ScreenPointOf(2, -2));
        // Press and release come before the same frame, so the hint has to notice a press that is
        // no longer held when the frame runs.
        game.World.Input.Release();
        game.Frame();

        Assert.Empty(game.Scene.IdleHint.HintedModels);
        Assert.Empty(GrownDuring(game, 4.8f));
    }

    [Fact]
    public void A_move_restarts_the_wait_and_the_hint_shows_the_new_board_s_longest_chain()
    {
        var game = Start();
        game.Step(4f);
        game.Chain(FantaRow);
        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 5f, "the board opening");

        // The four idle seconds before the move must not count: 4.8 s after the board opens there
        // is still no hint, and by 5.3 s there is.
        Assert.Empty(GrownDuring(game, 4.8f));
        game.Step(0.5f);
        var hinted = game.Scene.IdleHint.HintedModels;
        Assert.True(hinted.Count >= 2, "a chain of two or more caps pulses");
        // The refilled board is not spelled out here, so the check is on what makes a chain: two
        // or more caps, one kind.
        var kinds = hinted.Select(m => m.Parent!.GameObject.GetComponent<CapController>()!.gameplayElementType).Distinct();
        Assert.Single(kinds);
    }

    [Fact]
    public void On_the_first_level_only_the_free_caps_are_hinted()
    {
        // Started without a save, the game plays its first level, which blocks some of the
        // elements.
        var game = TestGame.Start(new[] { Fixture.Level(Board, moves: 10) });
        Assert.Contains(game.Level.currentLevelTiles, e => e.isBlocked);

        game.Step(5.5f);

        var hinted = game.Scene.IdleHint.HintedModels.Select(m => m.Parent!.GameObject.GetComponent<CapController>()!).ToList();
        Assert.Equal(4, hinted.Count);
        Assert.All(hinted, cap => Assert.False(cap.isBlocked));
    }

    [Fact]
    public void A_pulsing_hint_allocates_nothing_per_frame()
    {
        var game = Start();
        game.Step(5.5f);
        Assert.NotEmpty(game.Scene.IdleHint.HintedModels);

        // Measured only once the hint is showing, so what its start allocates stays out of the
        // count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) game.Frame();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
