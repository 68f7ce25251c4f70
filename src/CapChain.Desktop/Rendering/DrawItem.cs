using System.Numerics;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Engine.Visuals;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering;

/// <summary>One mesh to draw this frame, in raylib's space.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public ModelId Model;
    public EmblemId Emblem;
    public Matrix4x4 World;
    public Color Tint;

    /// <summary>Moving or animated: drawn every frame, never kept in the cache.</summary>
    public bool Moving;

    /// <summary>Already in the kept picture, unchanged since it was drawn there.</summary>
    public bool Cached;

    /// <summary>Inside something solid (a can in its crate): not drawn at all.</summary>
    public bool Hidden;

    /// <summary>How finely a cap is drawn, by its size on the camera's view.</summary>
    public CapDetail Detail;

    /// <summary>Where it stands in the kept picture, when <see cref="Cached"/>.</summary>
    public ScreenRect Rect;
}
