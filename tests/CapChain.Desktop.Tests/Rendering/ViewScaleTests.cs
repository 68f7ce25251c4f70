using System.Numerics;
using CapChain.Desktop.Rendering;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Engine.Visuals;
using CapChain.Game.Bot;
using CapChain.Game.Scene;
using CapChain.Game.UI;

namespace CapChain.Desktop.Tests.Rendering;

/// <summary>
/// The detail the renderer draws caps at: those in the boxes on the conveyor small on a window of the usual
/// size or smaller, those on the board never small, and the nearer rows of the board in full on a large window. The bench's script plays a
/// move on the real scene, so caps stand in both places; no window needed.
/// </summary>
public sealed class ViewScaleTests
{
    [Theory]
    // width, height, the coarsest and finest detail of the caps on the board, and that of those in the boxes
    [InlineData(540, 960, CapDetail.Medium, CapDetail.Medium, CapDetail.Small)]
    [InlineData(360, 640, CapDetail.Medium, CapDetail.Medium, CapDetail.Small)]
    [InlineData(1080, 1920, CapDetail.Medium, CapDetail.Large, CapDetail.Medium)]
    public void Caps_are_drawn_at_the_detail_their_size_on_the_window_needs(int width, int height, CapDetail coarsestOnBoard, CapDetail finestOnBoard, CapDetail inBoxes)
    {
        using var gate = ApplicationGate.Enter();
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(7), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(width, height) };
        var scene = MainScene.Build(world, content);
        scene.StartAt(1);
        var script = new BenchScript(scene, () => world.Tick(1f / 120f));
        script.Frames(1);
        // After each phase: its moves put caps in the boxes, and the wave change brings a new board.
        var boxedSeen = 0;
        var finestSeen = CapDetail.Small;
        script.Play(30, (name, phase) =>
        {
            phase();
            var scale = new ViewScale(scene.Camera, height);
            var (boxed, board) = (0, 0);
            foreach (var (mesh, inBox) in Caps(world))
            {
                var pixels = scale.Pixels(mesh.Transform.WorldMatrix, ModelMeshes.CapDiameter);
                var detail = scale.Detail(mesh.Model, mesh.Transform.WorldMatrix);
                if (!inBox) finestSeen = (CapDetail)Math.Max((int)finestSeen, (int)detail);
                Assert.True(inBox ? detail == inBoxes : detail >= coarsestOnBoard && detail <= finestOnBoard,
                    $"after the {name}, a cap {(inBox ? "in a box" : "on the board")} {pixels:F0} pixels across at {width}x{height} is drawn {detail}");
                if (inBox) boxed++;
                else board++;
            }
            Assert.True(board > 20, $"after the {name}, {board} caps on the board");
            boxedSeen += boxed;
        });
        Assert.True(boxedSeen > 0, "no cap was seen in a box");
        Assert.Equal(finestOnBoard, finestSeen);
    }

    private static IEnumerable<(MeshRenderer Mesh, bool InBox)> Caps(World world)
    {
        var stack = new Stack<(Transform, bool)>();
        foreach (var root in world.Roots) stack.Push((root.Transform, false));
        while (stack.Count > 0)
        {
            var (t, inBox) = stack.Pop();
            if (!t.GameObject.ActiveInHierarchy) continue;
            inBox |= t.GameObject.GetComponent<TargetBoxController>() is not null;
            if (t.GameObject.GetComponent<MeshRenderer>() is { Enabled: true, Model: ModelId.Cap } mesh) yield return (mesh, inBox);
            foreach (var child in t.Children) stack.Push((child, inBox));
        }
    }
}
