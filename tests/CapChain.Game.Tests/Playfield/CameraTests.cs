/*
 * Plays levels through TestGame and checks where the camera is put when a level starts and when it
 * must be left alone. TestGame.Start has already run the frame that starts the level, unless
 * firstFrame is false, so a test can read the framed position at once. Boards the loader refuses
 * are built directly as LevelModel by the helpers at the end. One theory ties the loader's size
 * limits to what is visible on screen, so changes to the camera, the tiles or the interface layout
 * can fail it.
 */
using CapChain.Game.Core;
using System.Numerics;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Playfield;

public sealed class CameraTests
{
    /// <summary>
    /// Columns map to x and rows to z, both from 0, with the last picture row at z = 0. Four filled
    /// columns, 0 to 3, give x = 1.5; an empty bottom row leaves rows 1 to 6, so z = 3.5. The holes
    /// in the third board's middle row must not shift the centre.
    /// </summary>
    public static TheoryData<string[], Vector3> Boards => new()
    {
        { Rows(7, "*****"), new Vector3(2, -1.25f, 3) },
        { Rows(7, "****."), new Vector3(1.5f, -1.25f, 3) },
        { new[] { "*****", "*****", "*****", "**.**", "*****", "*****", "*****" }, new Vector3(2, -1.25f, 3) },
        { Rows(6, "*****").Append(".....").ToArray(), new Vector3(2, -1.25f, 3.5f) },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_camera_frames_the_centre_of_the_occupied_cells(string[] picture, Vector3 centre)
    {
        var game = TestGame.Start(new[] { Fixture.Level(picture) });
        var camera = game.Scene.CameraController;

        // The offset is read from the camera itself, so tuning it does not break the test:
        // position plus offset must land on the centre.
        AssertNear(centre - camera.offset, camera.Transform.Position);
    }

    [Fact]
    public void A_board_of_a_single_cell_is_framed_on_that_cell()
    {
        var game = TestGame.Start(new[] { SingleCellLevel() });
        var camera = game.Scene.CameraController;

        AssertNear(new Vector3(2, -1.25f, 3) - camera.offset, camera.Transform.Position);
    }

    [Fact]
    public void Restarting_the_level_puts_the_camera_at_the_same_place()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Rows(4, "****.")) });
        var camera = game.Scene.CameraController.Transform;
        var first = camera.Position;
        // Moved far away first, so a restart that leaves the camera untouched cannot pass.
        camera.Position = new Vector3(40, 40, 40);

        game.Level.StartLevel();

        AssertNear(first, camera.Position);
    }

    [Fact]
    public void The_camera_stands_still_during_play()
    {
        var game = TestGame.Start(new[] { Fixture.Level(new[] { "PSCRP", "CRPSC", "FFRPS" }) });
        var camera = game.Scene.CameraController.Transform;
        var placed = camera.Position;

        // The two fanta caps of the bottom row, which is y = 0; a first level's tutorial leaves
        // that kind free to chain.
        game.Chain((0, 0), (1, 0));
        game.Step(2f);

        // Compared exactly, without the tolerance of AssertNear, because during play the position
        // should not be written at all.
        Assert.Equal(placed, camera.Position);
    }

    [Fact]
    public void A_board_without_elements_leaves_the_camera_where_it_is()
    {
        // The ordinary level comes first so that the camera has been framed once; the empty one
        // then has a real position to preserve.
        var game = TestGame.Start(new[] { Fixture.Level(Rows(3, "***")), EmptyLevel() });
        var camera = game.Scene.CameraController.Transform;
        var framed = camera.Position;
        var rotation = camera.Rotation;

        // Index 1 is the empty level in the list above; it has to be chosen before StartLevel
        // runs.
        GameController.PlayHere(1);
        game.Level.StartLevel();
        game.Step(2f);

        Assert.Equal(framed, camera.Position);
        Assert.Equal(rotation, camera.Rotation);
        Assert.Empty(game.Level.currentLevelTiles);
        BoardInvariants.AssertAgree(game);
    }

    [Fact]
    public void A_first_board_without_elements_leaves_the_camera_as_the_scene_set_it()
    {
        // Without the first frame the level has not started yet, so the position read below is the
        // one the scene was built with.
        var game = TestGame.Start(new[] { EmptyLevel() }, firstFrame: false);
        var camera = game.Scene.CameraController.Transform;
        var start = camera.Position;

        game.Step(1f);

        Assert.Equal(start, camera.Position);
        Assert.True(game.Scene.GameController.isPlayingLevel);
    }

    /// <summary>
    /// The limits must be exact: the largest board fits, and one more column or one more row no
    /// longer does. Raising a limit in LevelBoardCheck without moving the camera therefore fails
    /// the first case.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    public void The_largest_board_the_loader_takes_is_the_largest_the_camera_frames_in_full(int moreColumns, int moreRows, bool framed)
    {
        // At 9:16, a tile of the board must show whole inside the window, under the conveyor's boxes and over the combo bar with its caption.
        var (columns, rows) = (LevelBoardCheck.MaxColumns + moreColumns, LevelBoardCheck.MaxRows + moreRows);
        // FullLevel does not go through the loader, which is what lets the oversized boards be
        // played here.
        var game = TestGame.Start(new[] { FullLevel(columns, rows) });
        game.Step(1f);
        var size = game.World.ScreenSize;
        // The limits are checked for this aspect ratio only, so a different test screen fails here
        // and not with a puzzling result further down.
        Assert.Equal(9f / 16f, size.X / size.Y, 3);
        Vector2 OnScreen(Vector3 world) => game.Scene.Camera.WorldToScreenPoint(world, size) is var p ? new Vector2(p.X, p.Y) : default;

        // The combo bar and its caption above it.
        var bar = game.Scene.LevelView.comboBoosterSlider!.GameObject.Transform.Parent!;
        // Screen y grows downwards, so the smallest y among the bar and its siblings is the upper
        // edge of the whole group. Transforms without a RectTransform have no layout and are
        // skipped.
        var comboTop = bar.Children.Append(bar)
            .Select(t => t.GameObject.GetComponent<CapChain.Engine.UI.RectTransform>())
            .Where(r => r is not null)
            .Min(r => game.World.Ui.Layout(r!).Y);
        var boxes = game.Scene.LevelView.targetBoxesParent!.Children;
        Assert.NotEmpty(boxes);
        // BoxFront is in the box's own space and goes through its world matrix before projection.
        // The largest y is the lowest point that any box reaches on screen.
        var conveyorBottom = boxes.Max(box => OnScreen(Vector3.Transform(BoxFront, box.WorldMatrix)).Y);
        var top = game.Scene.Playfield.GameObject.GetComponent<BoardBackground>()!.tileHeight;

        // Only the four corner tiles are projected, since the others lie between them. Each gives
        // eight points, its top and bottom faces, so 32 in all; with 5 columns x runs from -0.48
        // to 4.48.
        var corners = new List<Vector2>();
        foreach (var x in new[] { 0, columns - 1 })
            foreach (var z in new[] { 0, rows - 1 })
                foreach (var dx in new[] { -TileHalf, TileHalf })
                    foreach (var dz in new[] { -TileHalf, TileHalf })
                        foreach (var y in new[] { top, top - TileDepth })
                            corners.Add(OnScreen(new Vector3(x + dx, y, z + dz)));
        // Touching the window's sides still counts as inside, but touching the conveyor or the
        // combo bar does not.
        var inside = corners.All(c => c.X >= 0 && c.X <= size.X && c.Y > conveyorBottom && c.Y < comboTop);

        Assert.True(inside == framed,
            $"{columns} x {rows}: tiles from x {corners.Min(c => c.X):0} to {corners.Max(c => c.X):0} of {size.X}, " +
            $"y {corners.Min(c => c.Y):0} to {corners.Max(c => c.Y):0} between the conveyor at {conveyorBottom:0} and the combo bar at {comboTop:0}");
    }

    // The board tile model is 0.96 wide and 0.12 deep under its top face; a target box's front edge.
    private const float TileHalf = 0.48f;
    private const float TileDepth = 0.12f;
    private static readonly Vector3 BoxFront = new(0f, 0.35f, -0.95f);

    private static LevelModel FullLevel(int columns, int rows)
    {
        // Moves, weights and targets come from the empty level; both grids are then replaced at
        // the same size, and only the shape is filled in.
        var level = EmptyLevel();
        level.shape = new CellGrid<bool>(columns, rows);
        level.arrayEnum = new TargetsArrayEnum(columns, rows);
        for (var x = 0; x < columns; x++)
            for (var y = 0; y < rows; y++)
                level.shape.SetValue(x, y, true);
        return level;
    }

    /// <summary>A level with no marked cell; level files like it are refused, so it is made here.</summary>
    private static LevelModel EmptyLevel() => new()
    {
        name = "empty",
        moves = 3,
        shape = new CellGrid<bool>(3, 3),
        arrayEnum = new TargetsArrayEnum(3, 3),
        tilesWeights = { new WeightedItem { type = GameplayElementType.fantaCap, weight = 1 } },
        targets =
        {
            new LevelTargetModel { levelTargetModels = { new LevelTargets { targetType = GameplayElementType.fantaCap, targetAmount = 5 } } },
        },
    };

    /// <summary>Cell (2, 3) of a 5 by 7 grid alone; level files like it are refused, since no chain can be made on it.</summary>
    private static LevelModel SingleCellLevel()
    {
        var level = EmptyLevel();
        level.shape = new CellGrid<bool>(5, 7);
        level.arrayEnum = new TargetsArrayEnum(5, 7);
        // Column 2 and row 3 are what the test expects as x = 2 and z = 3.
        level.shape.SetValue(2, 3, true);
        return level;
    }

    private static string[] Rows(int count, string row) => Enumerable.Repeat(row, count).ToArray();

    /// <summary>
    /// Allows a thousandth of a unit for float rounding in the camera's arithmetic.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
