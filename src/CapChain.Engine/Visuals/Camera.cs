using System.Numerics;
using CapChain.Engine.Physics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Visuals;

/// <summary>
/// A perspective camera looking along its object's forward axis.
/// Contract: cameras draw in ascending <see cref="Order"/>, each only the objects whose layer it lists;
/// <see cref="ScreenPointToRay"/> and <see cref="WorldToScreenPoint"/> are exact inverses for a view of the
/// given pixel size (origin top-left, y down).
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 40f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public int Order { get; set; }
    public IReadOnlyList<RenderLayer> Layers { get; set; } = new[] { RenderLayer.Default };

    /// <summary>Colour to clear to before drawing; null keeps what earlier cameras drew.</summary>
    public Color? ClearColor { get; set; }

    public bool Draws(RenderLayer layer)
    {
        var layers = Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            if (layers[i] == layer) return true;
        }
        return false;
    }

    public Ray ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        var ndcX = 2f * screen.X / screenSize.X - 1f;
        var ndcY = 1f - 2f * screen.Y / screenSize.Y;
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var aspect = screenSize.X / screenSize.Y;
        var t = Transform;
        var dir = t.Forward + t.Right * (ndcX * tan * aspect) + t.Up * (ndcY * tan);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    /// <summary>Pixel position of a world point, and its depth along the view (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var t = Transform;
        var rel = world - t.Position;
        var depth = Vector3.Dot(rel, t.Forward);
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var aspect = screenSize.X / screenSize.Y;
        var ndcX = Vector3.Dot(rel, t.Right) / (depth * tan * aspect);
        var ndcY = Vector3.Dot(rel, t.Up) / (depth * tan);
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, depth);
    }
}
