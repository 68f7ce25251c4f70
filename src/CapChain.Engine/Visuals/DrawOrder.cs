using System.Runtime.CompilerServices;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;

namespace CapChain.Engine.Visuals;

/// <summary>
/// The one order in which cameras and canvases are drawn, shared by the renderer and the pointer so that
/// what is drawn on top is what the finger touches. Contract: only active objects count; cameras ascend by
/// <see cref="Camera.Order"/>, canvases by <see cref="Canvas.SortOrder"/>, equals keep scene order (depth
/// first, children in order). Reuses the given lists: no garbage. The walk over the tree is kept until
/// <see cref="World.DrawOrderVersion"/> changes; the orders are read afresh on every call.
/// </summary>
public static class DrawOrder
{
    private static readonly ConditionalWeakTable<World, SceneOrder> Walks = new();

    /// <summary>Fills <paramref name="cameras"/> (when given) and <paramref name="canvases"/> from <paramref name="world"/>.</summary>
    public static void Collect(World world, List<Camera>? cameras, List<Canvas> canvases)
    {
        var walk = Walks.GetValue(world, static _ => new SceneOrder());
        if (walk.Version != world.DrawOrderVersion || !walk.Walked)
        {
            walk.Cameras.Clear();
            walk.Canvases.Clear();
            foreach (var root in world.Roots) Collect(root, walk.Cameras, walk.Canvases);
            walk.Version = world.DrawOrderVersion;
            walk.Walked = true;
        }

        if (cameras is not null)
        {
            cameras.Clear();
            cameras.AddRange(walk.Cameras);
            SortStable(cameras, static c => c.Order);
        }
        canvases.Clear();
        canvases.AddRange(walk.Canvases);
        SortStable(canvases, static c => c.SortOrder);
    }

    /// <summary>Cameras and canvases of the active tree in scene order, as of one hierarchy version.</summary>
    private sealed class SceneOrder
    {
        public readonly List<Camera> Cameras = new();
        public readonly List<Canvas> Canvases = new();
        public int Version;
        public bool Walked;
    }

    // Walked from the roots down, so an object's own switch tells whether it is active; one pass over its
    // components finds its first live camera and canvas.
    private static void Collect(GameObject go, List<Camera>? cameras, List<Canvas> canvases)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        Camera? camera = null;
        Canvas? canvas = null;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is Camera foundCamera) camera ??= foundCamera;
            else if (c is Canvas foundCanvas) canvas ??= foundCanvas;
        }
        if (cameras is not null && camera is not null) cameras.Add(camera);
        if (canvas is not null) canvases.Add(canvas);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, cameras, canvases);
    }

    // An insertion sort: few items, stable, no garbage.
    private static void SortStable<T>(List<T> list, Func<T, int> key)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var k = key(item);
            var j = i - 1;
            while (j >= 0 && key(list[j]) > k)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
