using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in canvas units with y up.
/// Contract: the anchors pick a point (or stretch) of the parent's rectangle; the pivot of this rectangle
/// sits at that point plus <see cref="AnchoredPosition"/>; its size is the anchors' span plus
/// <see cref="SizeDelta"/>; the object's local scale scales it (and its children) about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors both corners at one point of the parent.</summary>
    public RectTransform Anchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        return this;
    }

    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        return this;
    }
}
