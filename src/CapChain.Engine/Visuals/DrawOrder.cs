using CapChain.Engine.Scene;
using CapChain.Engine.UI;

namespace CapChain.Engine.Visuals;

/// <summary>
/// The one order in which cameras and canvases are drawn, shared by the renderer and the pointer so that
/// what is drawn on top is what the finger touches. Contract: only active objects count; cameras ascend by
/// <see cref="Camera.Order"/>, canvases by <see cref="Canvas.SortOrder"/>, equals keep scene order (depth
/// first, children in order). Reuses the given lists: no garbage.
/// </summary>
public static class DrawOrder
{
    /// <summary>Fills <paramref name="cameras"/> (when given) and <paramref name="canvases"/> from <paramref name="world"/>.</summary>
    public static void Collect(World world, List<Camera>? cameras, List<Canvas> canvases)
    {
        cameras?.Clear();
        canvases.Clear();
        foreach (var root in world.Roots) Collect(root, cameras, canvases);
        if (cameras is not null) SortStable(cameras, static c => c.Order);
        SortStable(canvases, static c => c.SortOrder);
    }

    private static void Collect(GameObject go, List<Camera>? cameras, List<Canvas> canvases)
    {
        if (!go.ActiveInHierarchy) return;
        if (cameras is not null && go.GetComponent<Camera>() is { } camera) cameras.Add(camera);
        if (go.GetComponent<Canvas>() is { } canvas) canvases.Add(canvas);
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
