using System.Numerics;
using CapChain.Engine.Scene;
using EngineCamera = CapChain.Engine.Visuals.Camera;
using EngineColor = CapChain.Engine.Visuals.Color;
using Raylib_cs;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// The engine's world is left-handed (z away from the viewer); raylib's is right-handed. Mirroring z
/// maps one onto the other, so every position, direction and matrix passes through here once.
/// </summary>
internal static class Space
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Matrix4x4 ToRaylib(Matrix4x4 world) => MirrorZ * world * MirrorZ;

    public static Camera3D ToRaylib(EngineCamera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + t.Forward),
            Up = ToRaylib(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    public static Color ToRaylib(EngineColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0f, 255f));
}
