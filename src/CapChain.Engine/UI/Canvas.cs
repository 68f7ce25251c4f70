using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;

namespace CapChain.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the scene, laid out in reference-resolution units.</summary>
    Screen,

    /// <summary>Drawn where its object stands in the world, projected by the main camera.</summary>
    World,
}

/// <summary>
/// Root of a UI tree. Contract: a screen canvas lays out its children in units of
/// <see cref="ReferenceResolution"/>, scaled uniformly to fit the view; canvases draw in ascending
/// <see cref="SortOrder"/> (in scene order among equals), and the one drawn last takes the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.Screen;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public int SortOrder { get; set; }

    /// <summary>World units per canvas unit of a world canvas: its elements' sizes and fonts are in these units.</summary>
    public float WorldUnitsPerCanvasUnit { get; set; } = 0.01f;

    /// <summary>The camera that renders this canvas; screen canvases without one draw over everything.</summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>Pixels per canvas unit for a view of <paramref name="screenSize"/>.</summary>
    public float ScaleFactor(Vector2 screenSize) =>
        MathF.Min(screenSize.X / ReferenceResolution.X, screenSize.Y / ReferenceResolution.Y);
}
