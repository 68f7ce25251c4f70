/*
 * Checks that the scene's container holds the expected instances and that scene objects and board
 * elements get their references from it. Two tests start the game with firstFrame: false, so what
 * they see was wired during start-up and not by a first update. The third lets the first frame
 * run, because it looks at elements on the built board and at a bomb created afterwards.
 * Assert.Same is used for the references, since an equal but separate instance would be a wiring
 * error.
 */
using System.Reflection;
using CapChain.Engine.Wiring;
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tests.Support;
using CapChain.Game.Tutorial;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.Core;

public sealed class WiringTests
{
    /// <summary>
    /// The bottom picture row is y = 0, so the 4 in the middle row is the wooden box found at (2,
    /// 1).
    /// </summary>
    private static readonly string[] BoardWithBox =
    {
        "PSCRP",
        "CR4SC",
        "FFRPS",
    };

    [Fact]
    public void The_installer_binds_the_seven_instances_in_order()
    {
        var game = TestGame.Start(new[] { Fixture.Level(BoardWithBox) }, firstFrame: false);
        var scene = game.Scene;

        // Compares sequences, so a binding that is added, dropped or moved fails the test even if
        // every Resolve below still works.
        Assert.Equal(
            new[]
            {
                typeof(LevelView), typeof(GameController), typeof(BaseView), typeof(LevelController),
                typeof(PlayfieldController), typeof(ComboBoosterController), typeof(TutorialController),
            },
            scene.Container.BoundTypes);
        Assert.Same(scene.LevelView, scene.Container.Resolve<LevelView>());
        Assert.Same(scene.GameController, scene.Container.Resolve<GameController>());
        Assert.Same(scene.BaseView, scene.Container.Resolve<BaseView>());
        Assert.Same(scene.LevelController, scene.Container.Resolve<LevelController>());
        Assert.Same(scene.Playfield, scene.Container.Resolve<PlayfieldController>());
        Assert.Same(scene.ComboBooster, scene.Container.Resolve<ComboBoosterController>());
        Assert.Same(scene.Tutorial, scene.Container.Resolve<TutorialController>());
    }

    [Fact]
    public void The_scene_objects_receive_their_references_before_the_first_frame()
    {
        var game = TestGame.Start(new[] { Fixture.Level(BoardWithBox) }, firstFrame: false);
        var scene = game.Scene;

        Assert.Same(scene.BaseView, scene.GameController.baseView);

        var level = scene.LevelController;
        Assert.Same(scene.GameController, level.gameController);
        Assert.Same(scene.Playfield, level.playfieldController);
        Assert.Same(scene.ComboBooster, level.comboBoosterController);
        Assert.Same(scene.Tutorial, level.tutorialController);
        Assert.Same(scene.BaseView, level.baseView);

        // The container is held in a non-public field here and in the base view, hence the
        // reflection helper.
        Assert.Same(scene.Container, Private<Container>(scene.Playfield, "container"));
        Assert.Same(level, scene.Playfield.levelController);
        Assert.Same(scene.GameController, scene.Playfield.gameController);

        Assert.Same(level, scene.CameraController.levelController);
        Assert.Same(scene.Container, Private<Container>(scene.BaseView, "container"));
    }

    [Fact]
    public void Board_elements_made_from_templates_receive_their_references()
    {
        var game = TestGame.Start(new[] { Fixture.Level(BoardWithBox) });
        var scene = game.Scene;

        var cap = game.Cap(0, 0);
        Assert.Same(scene.Playfield, cap.playfieldController);
        Assert.Same(scene.LevelController, cap.levelController);
        Assert.Same(scene.GameController, cap.gameController);
        Assert.Same(scene.ComboBooster, cap.comboBoosterController);

        var box = Assert.IsType<WoodenBoxController>(game.At(2, 1));
        Assert.Same(scene.Playfield, box.playfieldController);
        Assert.Same(scene.LevelController, box.levelController);

        // Covers the path for elements made during play: the bomb goes into the occupied top right
        // cell, and its references must be there as soon as the call returns.
        scene.Playfield.CreateGameplayElement(4, 2, GameplayElementType.bomb);
        var bomb = Assert.IsType<BombController>(game.At(4, 2));
        Assert.Same(scene.GameController, bomb.gameController);
        Assert.Same(scene.Playfield, bomb.playfieldController);
        Assert.Same(scene.LevelController, bomb.levelController);
    }

    /// <summary>
    /// Looks the field up by name on the owner's runtime type. Renaming the field breaks this only
    /// when the test runs, with a null reference, and a private field declared in a base class
    /// would not be found.
    /// </summary>
    private static T Private<T>(object owner, string field) =>
        (T)owner.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(owner)!;
}
