using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;
using Raylib_cs;
using EngineCamera = CapChain.Engine.Visuals.Camera;
using EngineColor = CapChain.Engine.Visuals.Color;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering;

/// <summary>The animator's procedural clips, as a pose applied before the object's own transform.</summary>
internal static class Clips
{
    public static Matrix4x4 Pose(ClipId clip, float t) => clip switch
    {
        // A selected cap rocks gently, as if lifted by a finger.
        ClipId.Wobble => Matrix4x4.CreateRotationZ(MathF.Sin(t * 9f) * 0.14f) * Matrix4x4.CreateRotationX(MathF.Cos(t * 7f) * 0.10f),
        ClipId.Pulse => Matrix4x4.CreateScale(1f + 0.07f * MathF.Sin(t * 14f)),
        ClipId.Bounce => Matrix4x4.CreateTranslation(0f, MathF.Abs(MathF.Sin(t * 8f)) * 0.15f * MathF.Max(0f, 1f - t), 0f),
        _ => Matrix4x4.Identity,
    };
}
