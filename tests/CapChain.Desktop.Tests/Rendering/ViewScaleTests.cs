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
/// Which caps the renderer draws from their small mesh: those in the boxes on the conveyor of a window of
/// the usual size or smaller, never those on the board. The bench's script plays a move on the real scene, so caps stand in
/// both places; no window needed.
/// </summary>
public sealed class ViewScaleTests
{
    [Theory]
    // width, height, whether the caps in the boxes are small there (on a large window they are not)
    [InlineData(540, 960, true)]
    [InlineData(360, 640, true)]
    [InlineData(1080, 1920, false)]
    public void Caps_in_the_boxes_are_drawn_small_on_a_small_window_and_caps_on_the_board_always_in_full(int width, int height, bool boxedSmall)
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
        script.Play(30, (name, phase) =>
        {
            phase();
            var scale = new ViewScale(scene.Camera, height);
            var (boxed, board) = (0, 0);
            foreach (var (mesh, inBox) in Caps(world))
            {
                var pixels = scale.Pixels(mesh.Transform.WorldMatrix, ModelMeshes.CapDiameter);
                Assert.True((inBox && boxedSmall) == scale.DrawsSmall(mesh.Model, mesh.Transform.WorldMatrix),
                    $"after the {name}, a cap {(inBox ? "in a box" : "on the board")} {pixels:F0} pixels across at {width}x{height}");
                if (inBox) boxed++;
                else board++;
            }
            Assert.True(board > 20, $"after the {name}, {board} caps on the board");
            boxedSeen += boxed;
        });
        Assert.True(boxedSeen > 0, "no cap was seen in a box");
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
