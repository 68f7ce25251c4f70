/*
 * Pins down how a target box in the HUD shows one goal of a wave: which slots it hands to
 * collected caps, how its count and check mark change, and which icon it wears. Tests of a single
 * box build a detached one with NewBox inside a running game and call it directly. Tests of the
 * whole path give the level its own waves JSON, chain caps on the board, step time and then read
 * the boxes the level made. Each test starts its own game, and steps or frames must run before
 * caps, animators or a next wave can be checked.
 */
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.Hud;

public sealed class TargetBoxTests
{
    // Four fanta caps along the bottom row.
    private static readonly string[] Board = Fixture.FourFantaAtBottom;

    /// <summary>
    /// The waves default suits tests that make their own box with NewBox and ignore those the level
    /// builds.
    /// </summary>
    private static TestGame Game(string waves = Fixture.ColaWave) =>
        Session.Start(Fixture.Level(Board, waves: waves));

    /// <summary>A fresh box from the scene's template, made through the container as the HUD makes it.</summary>
    private static TargetBoxController NewBox(TestGame game, GameplayElementType kind, int amount)
    {
        // No frame runs between these calls and the return, so callers can check the slots, count
        // text and icon sprite at once. The kind is set before SetStartView so that the box is
        // never started with the wrong one.
        var box = game.Scene.Container.Instantiate<TargetBoxController>(HudScene.TargetBox);
        box.targetType = kind;
        box.SetStartView(amount);
        return box;
    }

    /// <summary>
    /// Goes by name among the direct children, so it also returns slots trimmed out of
    /// capPositions; comparing the two lists shows what was trimmed.
    /// </summary>
    private static List<Transform> TemplateSlots(TargetBoxController box) =>
        box.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Slot ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The kept count is the amount held within 0 and the nine template slots: 12 gives 9, and -2
    /// gives 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(9, 9)]
    [InlineData(12, 9)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void The_box_keeps_the_first_slots_up_to_its_amount_in_template_order(int amount, int kept)
    {
        var game = Game();
        var box = NewBox(game, GameplayElementType.fantaCap, amount);
        var all = TemplateSlots(box);
        Assert.Equal(9, all.Count);

        Assert.Equal(all.Take(kept), box.capPositions);
        // Only the slot list is limited; the amount stays as given, so 12 remains 12 and -2
        // remains -2.
        Assert.Equal(amount, box.totalTargetAmount);
        // The trimmed slots stay in the box; they are only never handed out.
        Assert.Equal(9, TemplateSlots(box).Count);

        var handed = new List<Transform>();
        // The loop ends when GetFreePosition returns null, which happens once each kept slot has a
        // child.
        while (box.GetFreePosition() is { } slot)
        {
            Assert.DoesNotContain(slot, handed);
            handed.Add(slot);
            // Parenting an object to the slot is what marks it as taken. Without this the same
            // slot would come back and fail the check above on the second pass.
            game.World.CreateObject("taken", slot);
        }
        Assert.Equal(all.Take(kept), handed);
    }

    /// <summary>
    /// Asking for a slot reserves nothing: the answer moves from the first slot to the second only
    /// after an object is parented to the first.
    /// </summary>
    [Fact]
    public void A_slot_asked_for_but_not_taken_is_handed_out_again_and_a_taken_one_never()
    {
        var game = Game();
        var box = NewBox(game, GameplayElementType.fantaCap, 3);

        Assert.Same(box.capPositions[0], box.GetFreePosition());
        Assert.Same(box.capPositions[0], box.GetFreePosition());
        game.World.CreateObject("cap", box.capPositions[0]);
        Assert.Same(box.capPositions[1], box.GetFreePosition());
    }

    [Fact]
    public void In_play_a_box_of_3_takes_three_caps_in_slot_order_and_the_fourth_vanishes_on_the_board()
    {
        // The cola target of 50 keeps the wave open after the fanta goal is met, so the board and
        // boxes are still the same ones when checked.
        var game = Game("""[[{"target": "fantaCap", "amount": 3}, {"target": "colaCap", "amount": 50}]]""");
        var box = game.Level.targetBoxes[0];
        // The caps are picked up before the chain, because afterwards their cells can no longer be
        // used to find them.
        var caps = Enumerable.Range(0, 4).Select(x => game.Cap(x, 0)).ToArray();

        game.Chain((0, 0), (1, 0), (2, 0), (3, 0));
        // Long enough for the caps to be given their parents, yet short enough to catch the fourth
        // one still being removed on the board.
        game.Step(3 * TestGame.Delta);

        Assert.Equal(box.capPositions, caps.Take(3).Select(c => c.Transform.Parent));
        Assert.All(box.capPositions, s => Assert.Equal(1, s.ChildCount));
        Assert.Same(game.Board.Transform, caps[3].Transform.Parent);
        Assert.True(caps[3].isRemoving);
        // All four caps count although only three find a slot: 3 - 4 = -1.
        Assert.Equal(-1, game.Level.levelPorgress.fantaCapsAmount);

        game.Step(2f);
        Assert.True(caps[3].GameObject.IsDestroyed);
        Assert.All(caps.Take(3), c => Assert.False(c.GameObject.IsDestroyed));
        // Sums over the nine template slots, so a cap put in a trimmed slot would show up here as
        // well.
        Assert.Equal(3, TemplateSlots(box).Sum(s => s.ChildCount));
        Assert.Equal("-1", box.targetAmountText!.Text);
        BoardInvariants.AssertAgree(game);
    }

    [Fact]
    public void An_amount_of_0_shows_0_until_the_first_refresh_hides_it_and_starts_the_done_animation()
    {
        var game = Game();
        var box = NewBox(game, GameplayElementType.fantaCap, 0);
        var check = box.checkMarkImage!.GameObject;

        Assert.Empty(box.capPositions);
        Assert.Null(box.GetFreePosition());
        Assert.Equal("0", box.targetAmountText!.Text);
        Assert.True(box.targetAmountText.GameObject.ActiveSelf);
        Assert.False(box.animator!.Enabled);
        // Passing time alone must not bring up the check mark; it takes the refresh below.
        game.Step(0.5f);
        Assert.False(check.ActiveSelf);

        box.UpdateTargetAmount(0);
        Assert.Equal("0", box.targetAmountText.Text);
        Assert.False(box.targetAmountText.GameObject.ActiveSelf);
        Assert.True(box.animator.Enabled);
        Assert.Same(box.GameObject.GetComponent<Animator>(), box.animator);

        // The refresh only enables the animator; the check mark is looked for after a frame has
        // let it run.
        game.Frame();
        Assert.True(check.ActiveSelf);
    }

    /// <summary>
    /// Takes the box from 4 through 2 and 0 to the negative amount. The text keeps following the
    /// number while hidden, so it must be read apart from its visibility.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    public void Below_zero_the_count_stays_hidden_and_the_box_stays_done(int amount)
    {
        var game = Game();
        var box = NewBox(game, GameplayElementType.fantaCap, 4);
        box.UpdateTargetAmount(2);
        Assert.Equal("2", box.targetAmountText!.Text);
        Assert.True(box.targetAmountText.GameObject.ActiveSelf);
        Assert.False(box.animator!.Enabled);

        box.UpdateTargetAmount(0);
        box.UpdateTargetAmount(amount);
        game.Frame();

        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), box.targetAmountText.Text);
        Assert.False(box.targetAmountText.GameObject.ActiveSelf);
        Assert.True(box.animator.Enabled);
        Assert.True(box.checkMarkImage!.GameObject.ActiveSelf);

        // Nothing switches a done box back.
        box.UpdateTargetAmount(3);
        game.Frame();
        Assert.False(box.targetAmountText.GameObject.ActiveSelf);
        Assert.True(box.animator.Enabled);
    }

    /// <summary>
    /// The whole name must match, case included: "FantaCap" differs in case, "fantaCaps" is too
    /// long and "fanta" only a prefix.
    /// </summary>
    [Theory]
    [InlineData("fantaCap", true)]
    [InlineData("FantaCap", false)]
    [InlineData("fantaCaps", false)]
    [InlineData("fanta", false)]
    public void The_icon_is_the_sprite_named_exactly_as_the_kind(string spriteName, bool found)
    {
        // The first frame is held back so that the sprite list can be replaced before the level's
        // box looks up its icon.
        var game = Session.Start(Fixture.Level(Board, waves: """[[{"target": "fantaCap", "amount": 5}]]"""), firstFrame: false);
        var sprite = new Sprite(spriteName);
        game.Level.targetSprites = new List<Sprite> { new("colaCap"), sprite, new("coronaCan") };
        game.Frame();
        var box = game.Level.targetBoxes.Single();

        if (found) Assert.Same(sprite, box.targetIconImage!.Sprite);
        else Assert.Null(box.targetIconImage!.Sprite);
        Assert.Same(found ? sprite : null, box.GetIcon());

        // A box without an icon works all the same.
        var cap = game.Cap(0, 0);
        // Two caps off a target of 5 leave the 3 checked below.
        game.Chain((0, 0), (1, 0));
        game.Step(2f);
        Assert.Same(box.capPositions[0], cap.Transform.Parent);
        Assert.Equal("3", box.targetAmountText!.Text);
    }

    [Fact]
    public void Every_kind_a_wave_may_ask_for_has_its_icon_in_the_scene()
    {
        var game = Game();
        foreach (var kind in new[]
                 {
                     GameplayElementType.allCaps, GameplayElementType.pepsiCap, GameplayElementType.fantaCap, GameplayElementType.spriteCap,
                     GameplayElementType.redBullCap, GameplayElementType.colaCap, GameplayElementType.coronaCan,
                 })
        {
            var box = NewBox(game, kind, 1);
            Assert.Equal(kind.ToString(), box.targetIconImage!.Sprite?.Name);
        }
        // A kind with no sprite of its name leaves the icon empty and does not throw.
        Assert.Null(NewBox(game, GameplayElementType.bomb, 1).targetIconImage!.Sprite);
    }

    [Fact]
    public void Each_cap_kind_s_icon_wears_the_emblem_of_its_caps_and_no_two_kinds_share_one()
    {
        // One cap of every kind on the top row.
        var game = Session.Start(Fixture.Level(Fixture.FantaRowBoard));
        var kinds = new[]
        {
            GameplayElementType.pepsiCap, GameplayElementType.fantaCap, GameplayElementType.spriteCap,
            GameplayElementType.redBullCap, GameplayElementType.colaCap,
        };
        var emblems = new List<EmblemId>();
        foreach (var kind in kinds)
        {
            // First throws if the board lacks a cap of this kind, so a changed fixture fails here
            // and no kind is skipped.
            var cap = game.Level.currentLevelTiles.OfType<CapController>().First(c => c.gameplayElementType == kind);
            var emblem = cap.GameObject.GetComponentInChildren<MeshRenderer>()!.Emblem;
            // Rules out None first, since a cap and an icon that both lack an emblem would
            // otherwise count as a match.
            Assert.NotEqual(EmblemId.None, emblem);
            Assert.Equal(emblem, NewBox(game, kind, 1).targetIconImage!.Sprite!.Emblem);
            emblems.Add(emblem);
        }
        Assert.Equal(kinds.Length, emblems.Distinct().Count());
    }

    /// <summary>What an icon shows: the sprite names of its drawn parts, or its own sprite when it has none.</summary>
    private static string[] IconShows(TargetBoxController box)
    {
        var icon = box.icon!;
        // Inactive parts are left out. A drawn part without a sprite reads "none", so it fails the
        // comparison and does not pass unnoticed.
        var parts = icon.parts.Where(p => p.GameObject.ActiveSelf).Select(p => p.Sprite?.Name ?? "none").ToArray();
        if (parts.Length > 0)
        {
            Assert.False(icon.image.Enabled, "the all-kinds picture gives way to the counted kinds");
            return parts;
        }
        Assert.True(icon.image.Enabled);
        return new[] { icon.image.Sprite?.Name ?? "none" };
    }

    /// <summary>
    /// The expected names are the wave's other targets in the order listed, with allCaps itself
    /// left out, wherever it stands in the wave.
    /// </summary>
    [Theory]
    [InlineData("""[{"target": "allCaps", "amount": 9}, {"target": "fantaCap", "amount": 3}, {"target": "colaCap", "amount": 3}]""", "fantaCap colaCap")]
    [InlineData("""[{"target": "colaCap", "amount": 3}, {"target": "allCaps", "amount": 9}]""", "colaCap")]
    [InlineData("""[{"target": "redBullCap", "amount": 3}, {"target": "spriteCap", "amount": 3}, {"target": "allCaps", "amount": 9}]""", "redBullCap spriteCap")]
    public void An_allCaps_box_shows_the_kinds_of_the_wave_it_counts(string wave, string shows)
    {
        // Each case is a single wave; the added brackets make it the list of waves the level
        // expects.
        var game = Game($"[{wave}]");
        var box = game.Level.targetBoxes.Single(b => b.targetType == GameplayElementType.allCaps);

        Assert.Equal(shows.Split(' '), IconShows(box));
        Assert.Equal(shows.Split(' '), box.icon!.kinds.Select(k => k.ToString()));
        foreach (var other in game.Level.targetBoxes.Where(b => b != box))
        {
            // A box for one kind has no drawn parts, so IconShows falls back to its own sprite.
            Assert.Equal(new[] { other.targetType.ToString() }, IconShows(other));
        }
    }

    [Fact]
    public void The_next_wave_s_allCaps_box_shows_that_wave_s_kinds()
    {
        var game = Game("""
            [[{"target": "allCaps", "amount": 2}, {"target": "fantaCap", "amount": 2}],
             [{"target": "allCaps", "amount": 9}, {"target": "colaCap", "amount": 9}, {"target": "pepsiCap", "amount": 9}]]
            """);
        Assert.Equal(new[] { "fantaCap" }, IconShows(game.Level.targetBoxes[0]));

        // One chain of two fanta caps meets both goals of the first wave, as each cap counts for
        // allCaps and for fantaCap.
        game.Chain((0, 0), (1, 0));
        // Waits for the three boxes as well as the wave number, so that index 0 below is the new
        // allCaps box and not one of the first wave's two.
        game.StepUntil(() => game.Level.levelPorgress.currentWave == 1 && game.Level.targetBoxes.Count == 3, what: "the second wave");

        Assert.Equal(new[] { "colaCap", "pepsiCap" }, IconShows(game.Level.targetBoxes[0]));
    }
}
