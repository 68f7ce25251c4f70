using System.Numerics;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Engine.Visuals;
using EngineCamera = CapChain.Engine.Visuals.Camera;

namespace CapChain.Desktop.Rendering;

/// <summary>How large things stand on a camera's view, in pixels: enough to pick the detail a cap is drawn at.</summary>
internal readonly struct ViewScale
{
    private readonly Vector3 eye;
    private readonly Vector3 forward;
    private readonly float pixelsAtOne;

    /// <param name="viewHeight">The view's height in pixels.</param>
    public ViewScale(EngineCamera camera, int viewHeight)
    {
        eye = camera.Transform.Position;
        forward = camera.Transform.Forward;
        pixelsAtOne = viewHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
    }

    /// <summary>
    /// About how many pixels across a thing <paramref name="size"/> wide in its own space stands, at the
    /// centre of <paramref name="world"/> (the engine's space) and its larger scale across.
    /// </summary>
    public float Pixels(in Matrix4x4 world, float size)
    {
        var depth = Vector3.Dot(world.Translation - eye, forward);
        if (depth <= 0f) return float.MaxValue;
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
        return size * scale * pixelsAtOne / depth;
    }

    /// <summary>The detail a mesh of <paramref name="model"/> at <paramref name="world"/> is drawn at (only caps have more than one).</summary>
    public CapDetail Detail(ModelId model, in Matrix4x4 world) =>
        model == ModelId.Cap ? ModelMeshes.CapDetailAt(Pixels(world, ModelMeshes.CapDiameter)) : CapDetail.Large;
}
