using System.Numerics;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Hud;

/// <summary>How the conveyor reads on screen: a belt whose cleats show on every piece, markers clear of the boxes.</summary>
public sealed class ConveyorLooksTests
{
    private static readonly string[] Board =
    {
        "PSCRP",
        "CRPSC",
        "SCPRP",
        "FFFFS",
    };

    private const string ThreeWaves = """
        [[{"target": "fantaCap", "amount": 2}, {"target": "colaCap", "amount": 9}, {"target": "allCaps", "amount": 9}],
         [{"target": "colaCap", "amount": 9}],
         [{"target": "pepsiCap", "amount": 9}]]
        """;

    /// <summary>Cleats of the piece in view standing out of the belt's upper face, whichever way the piece is turned.</summary>
    private static int CleatsOnTop(TestGame game)
    {
        var piece = game.Scene.LevelView.currentTopConveyor!.Transform;
        var belt = piece.Children.Single(c => c.GameObject.Name == "Belt");
        var beltTop = belt.Position.Y + 0.5f * belt.LossyScale.Y;
        return piece.Children.Count(c => c.GameObject.Name.StartsWith("Cleat", StringComparison.Ordinal)
                                         && c.GameObject.GetComponent<MeshRenderer>() is not null
                                         && c.Position.Y > beltTop);
    }

    [Fact]
    public void Every_piece_of_the_belt_shows_its_cleats_however_it_was_turned()
    {
        var game = Session.Start(Fixture.Level(Board, waves: """
            [[{"target": "fantaCap", "amount": 2}], [{"target": "colaCap", "amount": 9}]]
            """));
        game.Step(1.5f);
        var first = CleatsOnTop(game);
        Assert.True(first >= 5, $"{first} cleats on the belt in view");

        // A wave change steps the belt twice more: each new piece comes in turned half a turn.
        game.Chain((0, 0), (1, 0));
        game.StepUntil(() => game.Level.levelPorgress.currentWave == 1 && game.Scene.GameController.isCanMakeTurn, 6f, "the second wave");
        game.Step(1.2f);
        Assert.Equal(first, CleatsOnTop(game));
    }

    [Fact]
    public void The_wave_markers_stand_clear_of_the_boxes_below_them()
    {
        var game = Session.Start(Fixture.Level(Board, waves: ThreeWaves));
        game.Step(1.5f);
        var hud = game.Scene.LevelView;

        var markersBottom = hud.waveImages
            .Select(m => game.World.Ui.Layout(m.GameObject.GetComponent<RectTransform>()!))
            .Max(r => r.Y + r.Height);
        foreach (var box in game.Level.targetBoxes)
        {
            // The top edge of the box's back rim, the highest part of the box on screen.
            var boxTop = new[] { new Vector3(-0.95f, 0.35f, 0.73f), new Vector3(0.95f, 0.35f, 0.73f) }
                .Select(p => game.Scene.Camera.WorldToScreenPoint(Vector3.Transform(p, box.Transform.WorldMatrix), game.World.ScreenSize).Y)
                .Min();
            Assert.True(markersBottom < boxTop, $"markers reach down to {markersBottom}, a box's rim rises to {boxTop}");
        }
    }
}
