using CapChain.Game.Core;
using System.Numerics;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Playfield;

public sealed class CameraTests
{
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

        game.Chain((0, 0), (1, 0));
        game.Step(2f);

        Assert.Equal(placed, camera.Position);
    }

    [Fact]
    public void A_board_without_elements_leaves_the_camera_where_it_is()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Rows(3, "***")), EmptyLevel() });
        var camera = game.Scene.CameraController.Transform;
        var framed = camera.Position;
        var rotation = camera.Rotation;

        GameController.GameModel.currentlevelIndex = 1;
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
        var game = TestGame.Start(new[] { EmptyLevel() }, firstFrame: false);
        var camera = game.Scene.CameraController.Transform;
        var start = camera.Position;

        game.Step(1f);

        Assert.Equal(start, camera.Position);
        Assert.True(game.Scene.GameController.isPlayingLevel);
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
        level.shape.SetValue(2, 3, true);
        return level;
    }

    private static string[] Rows(int count, string row) => Enumerable.Repeat(row, count).ToArray();

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
