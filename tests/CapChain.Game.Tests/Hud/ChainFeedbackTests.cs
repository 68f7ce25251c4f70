using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;
using CapChain.Engine.UI;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;
using CapChain.Game.Tests.UI;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.Hud;

/// <summary>What a chain tells the player while it is drawn and when it is let go: its length, the bomb's cue, praise, the shake.</summary>
public sealed class ChainFeedbackTests
{
    private static readonly LevelModel Block = Fixture.Level(Fixture.FantaBlock, moves: 10);

    private static ChainCounter Counter(TestGame game) =>
        game.World.Roots.Single(r => r.Name == "ChainCounter").GetComponentInChildren<ChainCounter>()!;

    private static void Draw(TestGame game, int length)
    {
        var cells = Fixture.Snake[..length];
        game.Press(cells[0].x, cells[0].y);
        foreach (var (x, y) in cells.Skip(1)) game.SlideTo(x, y);
    }

    private static int Marks(ChainCounter counter) => counter.nextMarks.Count(m => m.ActiveSelf);

    [Theory]
    // Length, chip colour, caption, bomb on the chip, caps marked as the next one.
    [InlineData(2, "panel", null, false, 0)]
    [InlineData(6, "panel", null, false, 0)]
    [InlineData(7, "accent", ChainCounter.NextMakesABomb, false, 1)]
    [InlineData(8, "ink", ChainCounter.LeavesABomb, true, 0)]
    [InlineData(9, "ink", ChainCounter.LeavesABomb, true, 0)]
    public void The_chain_length_stands_beside_the_last_cap_with_the_bombs_cue_from_seven(int length, string colour, string? caption, bool bomb, int marks)
    {
        var game = OrdinaryLevel.Start(Block);
        game.Step(2f);
        var counter = Counter(game);

        Draw(game, length);

        Assert.Equal(length, counter.Shown);
        Assert.Equal(length.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.count.Text);
        var expected = colour switch { "panel" => Palette.Panel, "accent" => Palette.Accent, _ => Palette.Ink };
        Assert.Equal(expected, counter.face.Color);
        Assert.Equal(caption is not null, counter.captionPill.ActiveSelf);
        if (caption is not null) Assert.Equal(caption, counter.caption.Text);
        Assert.Equal(bomb, counter.bombSign.ActiveSelf);
        Assert.Equal(marks, Marks(counter));

        // Beside the last cap on the view: up and to the right of it, within a cap or two.
        var last = Fixture.Snake[length - 1];
        var cap = game.ScreenPointOf(last.x, last.y);
        var chip = game.World.Ui.Layout(counter.chip.GetComponent<RectTransform>()!).Center;
        Assert.InRange(chip.X - cap.X, 10f, 120f);
        Assert.InRange(cap.Y - chip.Y, 10f, 120f);

        game.Release();
        Assert.Equal(0, counter.Shown);
        Assert.Equal(0, Marks(counter));
    }

    [Fact]
    public void A_chain_drawn_with_the_keys_shows_its_length_and_the_bombs_cue_as_a_drag_does()
    {
        var game = OrdinaryLevel.Start(Block);
        game.Step(2f);
        var counter = Counter(game);
        void Tap(params Key[] keys)
        {
            foreach (var key in keys)
            {
                game.World.Input.Tap(key);
                game.Frame();
            }
        }

        // The first key shows the cursor on the middle cell; walk it to the snake's first cap and take it.
        Tap(Key.Space, Key.Left, Key.Left, Key.Down, Key.Down, Key.Space);
        Tap(Key.Right, Key.Right, Key.Up, Key.Left, Key.Left, Key.Up);
        Assert.Equal(7, game.Level.selectedTileControllers.Count);
        Assert.Equal(7, counter.Shown);
        Assert.True(counter.captionPill.ActiveSelf);
        Assert.Equal(ChainCounter.NextMakesABomb, counter.caption.Text);
        Assert.Equal(1, Marks(counter));

        Tap(Key.Right);
        Assert.Equal(8, counter.Shown);
        Assert.Equal(ChainCounter.LeavesABomb, counter.caption.Text);
        Assert.True(counter.bombSign.ActiveSelf);

        Tap(Key.Space);
        Assert.Equal(0, counter.Shown);
        Assert.Equal(0, Marks(counter));
    }

    /// <summary>
    /// On the first level the guide draws the fanta caps and the chain's line with a camera of their own over
    /// its dim: the count must come after that camera, or the chain hides it and the dim greys it, and
    /// before the screens, which cover everything.
    /// </summary>
    [Fact]
    public void The_count_is_drawn_over_the_guides_raised_chain_and_under_the_screens()
    {
        var game = Screens.Start(index: 0);
        game.Step(1f);
        game.Scene.BaseView.OpenScreen(ScreenType.Settings);
        game.Frame();

        var cameras = new List<Camera>();
        var canvases = new List<Canvas>();
        DrawOrder.Collect(game.World, cameras, canvases);
        var front = cameras.Single(c => c.Layers.Contains(RenderLayer.FrontCamera));
        var counter = Counter(game).canvas;
        var settings = canvases.Single(c => c.GameObject.GetComponent<SettingsView>() is not null);

        Assert.True(counter.SortOrder >= front.Order, $"the count's canvas ({counter.SortOrder}) is drawn before the guide's camera ({front.Order})");
        Assert.True(canvases.IndexOf(counter) < canvases.IndexOf(settings), "the count is drawn over the settings");
    }

    /// <summary>The fanta block in the right-hand columns of a board seven wide, and the snake through it mirrored.</summary>
    private static readonly LevelModel RightBlock = Fixture.Level(
    [
        "PSCRPSC",
        "CRPSCRP",
        "SCPSFFF",
        "CRPCFFF",
        "PSCRFFF",
    ], moves: 10);

    private static readonly (int x, int y)[] RightSnake = Fixture.Snake.Select(c => (6 - c.x, c.y)).ToArray();

    [Theory]
    [InlineData(6)] // ends on the right-hand column, no caption
    [InlineData(7)] // ends on the right-hand column, with "next: bomb!"
    [InlineData(8)]
    [InlineData(9)]
    public void The_chip_and_its_caption_stay_on_the_view_beside_a_cap_of_the_right_hand_column(int length)
    {
        var game = OrdinaryLevel.Start(RightBlock);
        game.Step(2f);
        var counter = Counter(game);
        var cells = RightSnake[..length];
        game.Press(cells[0].x, cells[0].y);
        foreach (var (x, y) in cells.Skip(1)) game.SlideTo(x, y);
        game.Frame();

        var view = game.World.ScreenSize;
        foreach (var part in new[] { counter.chip, counter.captionPill })
        {
            if (!part.ActiveInHierarchy) continue;
            var r = game.World.Ui.Layout(part.GetComponent<RectTransform>()!);
            Assert.True(r.X >= 0f && r.X + r.Width <= view.X, $"{part.Name} at x {r.X:0.#}..{r.X + r.Width:0.#} on a view {view.X} wide");
        }
        // Still beside the last cap, a cap or so away and above it.
        var cap = game.ScreenPointOf(cells[^1].x, cells[^1].y);
        var chip = game.World.Ui.Layout(counter.chip.GetComponent<RectTransform>()!).Center;
        Assert.InRange(MathF.Abs(chip.X - cap.X), 10f, 120f);
        Assert.InRange(cap.Y - chip.Y, 10f, 120f);
    }

    [Fact]
    public void A_mark_goes_on_the_free_cap_of_the_chains_kind_next_to_the_seventh_and_moves_off_when_the_chain_shrinks()
    {
        var game = OrdinaryLevel.Start(Block);
        game.Step(2f);
        var counter = Counter(game);
        Draw(game, 7);

        var mark = Assert.Single(counter.nextMarks, m => m.ActiveSelf);
        var markAt = game.World.Ui.Layout(mark.GetComponent<RectTransform>()!).Center;
        var next = game.ScreenPointOf(Fixture.Snake[7].x, Fixture.Snake[7].y);
        Assert.InRange(System.Numerics.Vector2.Distance(markAt, next), 0f, 60f);

        // Back over the sixth cap: the chain is six long and no cap is marked.
        game.SlideTo(Fixture.Snake[5].x, Fixture.Snake[5].y);
        Assert.Equal(6, counter.Shown);
        Assert.Equal(0, Marks(counter));
    }

    [Fact]
    public void The_combo_bar_says_what_it_fills_toward()
    {
        var game = OrdinaryLevel.Start(Block);
        var labels = new List<TextLabel>();
        game.World.Roots.Single(r => r.Name == "HUD").GetComponentsInChildren(labels);
        Assert.Contains(labels, l => l.Text == HudScene.ComboCaption);
        Assert.Contains($"{game.Scene.ComboBooster.boosterMaxAmount}", HudScene.ComboCaption, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(5, null)]
    [InlineData(6, LevelView.GreatPraise)]
    [InlineData(7, LevelView.GreatPraise)]
    public void A_long_chain_short_of_a_bomb_is_praised(int length, string? praise)
    {
        var game = OrdinaryLevel.Start(Block);
        game.Step(2f);
        var banner = game.Scene.LevelView.praise!;

        game.Chain(Fixture.Snake[..length]);
        game.Step(0.3f);

        Assert.Equal(praise is not null, banner.group.Alpha > 0f);
        if (praise is not null) Assert.Equal(praise, banner.label.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bomb_is_praised_and_shakes_the_camera_briefly_unless_motion_is_reduced(bool reduced)
    {
        var game = TestGame.Start(OrdinaryLevel.List(Block), before: s =>
        {
            OrdinaryLevel.Save(s);
            s.Data.Seed(Path.Combine(s.Data.Root, PlayerProgress.FileName), $$"""{"bestStars":[],"reducedMotion":{{(reduced ? "true" : "false")}}}""");
        });
        game.Step(2f);
        var camera = game.Scene.CameraController;
        var rest = camera.Transform.Position;
        var praise = game.Scene.LevelView.praise!;
        var moved = 0f;

        game.Chain(Fixture.Snake[..8]);
        game.StepUntil(() => praise.label.Text == LevelView.BombPraise, 3f, "the bomb's praise");
        for (var i = 0; i < 30; i++)
        {
            moved = MathF.Max(moved, System.Numerics.Vector3.Distance(camera.Transform.Position, rest));
            game.Frame();
        }

        if (reduced) Assert.Equal(0f, moved);
        else Assert.InRange(moved, 0.02f, camera.shakeStrength * 1.5f);
        Assert.Equal(rest, camera.Transform.Position);
    }
}
