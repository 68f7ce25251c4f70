/*
 * Checks the line drawn through a chain of caps: when it is enabled, which points it holds and
 * which material it wears. Each test starts its own game on the same board, acts on it with
 * presses and slides, and then reads the line renderer on the tutorial's lineRenderer object. One
 * renderer serves chain after chain, so several tests first make it hold something and then check
 * whether that is replaced, kept or dropped.
 */
using System.Numerics;
using CapChain.Engine.Visuals;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Tutorial;

public sealed class SelectionLineTests
{
    // Row 0 on top: one cap of every kind in the top row, a fantaCap row, two pairs of S and C.
    private static readonly string[] Board = Fixture.FantaRowBoard;

    private static TestGame Start() => OrdinaryLevel.Start(Fixture.Level(Board));

    private static LineRendererController Controller(TestGame game) =>
        game.Scene.Tutorial.lineRenderer.GetComponent<LineRendererController>()!;

    private static LineRenderer Line(TestGame game) => game.Scene.Tutorial.lineRenderer.GetComponent<LineRenderer>()!;

    [Fact]
    public void The_line_shows_only_while_a_finger_is_down()
    {
        var game = Start();
        game.Frame();
        Assert.False(Line(game).Enabled);

        game.Press(0, 2);
        Assert.True(Line(game).Enabled);
        Assert.Equal(1, Line(game).PositionCount);

        game.Release();
        Assert.False(Line(game).Enabled);
    }

    [Fact]
    public void A_finger_down_off_the_caps_shows_a_line_without_points()
    {
        var game = Start();
        // This press is given in screen pixels, 4 from the left edge and half way up, so it names
        // no cell as game.Press does; the frame after it lets the game see the finger.
        game.World.Input.Press(new Vector2(4f, game.World.ScreenSize.Y / 2f));
        game.Frame();

        Assert.True(Line(game).Enabled);
        Assert.Equal(0, Line(game).PositionCount);
    }

    [Fact]
    public void The_line_runs_through_the_chain_in_order_in_the_board_plane_under_the_raised_caps()
    {
        var game = Start();
        game.Press(2, 2);
        game.SlideTo(1, 2);
        game.SlideTo(0, 2);
        // The wait gives the caps time to rise, so that their height can be compared with the
        // line's.
        game.Step(0.3f);

        var line = Line(game);
        Assert.True(line.UseWorldSpace);
        // Points keep the order of selection, with x as the column, z as the row and y fixed: cell
        // (2, 2) gives (2, -1.25, 2). The caps checked next stand above -1.1, so the line passes
        // below them.
        Assert.Equal(new[] { new Vector3(2, -1.25f, 2), new Vector3(1, -1.25f, 2), new Vector3(0, -1.25f, 2) }, line.Positions.ToArray());
        Assert.All(game.Level.selectedTileControllers, cap => Assert.True(cap.Transform.Position.Y > -1.1f));

        // Sliding back drops the last point.
        game.SlideTo(1, 2);
        Assert.Equal(new[] { new Vector3(2, -1.25f, 2), new Vector3(1, -1.25f, 2) }, line.Positions.ToArray());
    }

    [Theory]
    [InlineData(0, 3, GameplayElementType.pepsiCap)]
    [InlineData(1, 3, GameplayElementType.spriteCap)]
    [InlineData(2, 3, GameplayElementType.colaCap)]
    [InlineData(3, 3, GameplayElementType.redBullCap)]
    [InlineData(0, 2, GameplayElementType.fantaCap)]
    public void The_line_takes_the_colour_of_the_chains_kind(int x, int y, GameplayElementType kind)
    {
        var game = Start();
        // Another kind first, so a kept material would show.
        game.Press(kind == GameplayElementType.fantaCap ? 0 : 1, kind == GameplayElementType.fantaCap ? 1 : 2);
        // The first press was on (0, 1) for the fantaCap case and on the fantaCap at (1, 2) for
        // the others.
        game.Release();
        game.Step(0.3f);

        game.Press(x, y);

        var cap = game.Level.selectedTileControllers[0];
        Assert.Equal(kind, cap.gameplayElementType);
        Assert.Equal(Palette.Of(kind), Line(game).Tint);
        // The line wears the emblem of the caps it runs through, for eyes that cannot tell the colours apart.
        var emblem = cap.GameObject.GetComponentInChildren<MeshRenderer>()!.Emblem;
        Assert.NotEqual(EmblemId.None, emblem);
        Assert.Equal(emblem, Line(game).Material!.Emblem);
    }

    [Theory]
    [InlineData(GameplayElementType.bomb)]
    [InlineData(GameplayElementType.WoodenBox_X2)]
    [InlineData(GameplayElementType.coronaCan)]
    [InlineData(GameplayElementType.allCaps)]
    public void A_kind_without_a_line_material_keeps_the_current_one(GameplayElementType kind)
    {
        var game = Start();
        game.Press(2, 3);
        var cola = Line(game).Material;

        // The colaCap at (2, 3) has set a known material. Assert.Same compares references below,
        // so even an equal copy would fail.
        Controller(game).SetMaterial(kind);

        Assert.Same(cola, Line(game).Material);
    }

    [Fact]
    public void With_only_the_four_first_materials_a_pepsiCap_chain_keeps_the_current_one()
    {
        var game = Start();
        // Four entries still cover spriteCap, pressed first at (1, 3), but not pepsiCap.
        Controller(game).rendererMaterials = Controller(game).rendererMaterials.Take(4).ToArray();
        game.Press(1, 3);
        game.Release();
        game.Step(0.3f);

        game.Press(0, 3);

        Assert.Equal(GameplayElementType.pepsiCap, game.Level.selectedTileControllers[0].gameplayElementType);
        Assert.Equal(Palette.Of(GameplayElementType.spriteCap), Line(game).Tint);
    }

    [Fact]
    public void Caps_that_vanish_mid_move_leave_the_chain_and_the_line()
    {
        var game = Start();
        // No target box takes colaCaps: both vanish in place 0.15 s into the move.
        game.Chain((2, 1), (3, 1));
        // The array keeps hold of both caps, because the selection list itself is empty by the
        // time they are checked.
        var chain = game.Level.selectedTileControllers.ToArray();
        Assert.Equal(2, chain.Length);

        // The finger is down again before the caps vanish, so the line still shows the old chain's
        // two points and none for (0, 2).
        game.Press(0, 2);
        Assert.True(Line(game).Enabled);
        Assert.Equal(2, Line(game).PositionCount);

        game.Step(0.25f);
        Assert.All(chain, cap => Assert.True(cap.IsDestroyed));
        Assert.Empty(game.Level.selectedTileControllers);
        Assert.True(Line(game).Enabled);
        Assert.Equal(0, Line(game).PositionCount);
    }

    [Fact]
    public void Between_levels_the_line_keeps_what_it_showed_last()
    {
        var game = Start();
        var flags = game.Scene.GameController;
        game.Press(0, 2);
        game.SlideTo(1, 2);
        var points = Line(game).Positions.ToArray();

        // While input is held, the release must not reach the line.
        flags.isPlayingLevel = false;
        var hold = flags.HoldInput();
        game.Release();
        game.Step(0.5f);
        Assert.True(Line(game).Enabled);
        Assert.Equal(points, Line(game).Positions.ToArray());

        // Ending the hold is enough for the next frame to hide the line; isPlayingLevel is still
        // false here.
        hold.Dispose();
        game.Frame();
        Assert.False(Line(game).Enabled);
    }
}
