using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;

namespace CapChain.Engine.UI;

/// <summary>A coloured picture; <see cref="FillAmount"/> crops it from the left (for bars).</summary>
public sealed class Image : Component
{
    public bool Enabled { get; set; } = true;
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether the pointer over this image is kept from the board.</summary>
    public bool RaycastTarget { get; set; }
}

/// <summary>
/// A named picture; without a texture path the renderer draws its shape in the image colour. An emblem is
/// drawn over its middle.
/// </summary>
public sealed record Sprite(string Name, string? TexturePath = null, SpriteShape Shape = SpriteShape.RoundedRect,
    CapChain.Engine.Visuals.EmblemId Emblem = CapChain.Engine.Visuals.EmblemId.None);

public enum SpriteShape
{
    Rect,
    RoundedRect,
    Circle,
    Icon,
    /// <summary>The outline of a rounded rectangle, inside the element's edge: a focus ring.</summary>
    Ring,
    /// <summary>The outline of a circle, inside the element's edge: a focus ring round a round element.</summary>
    CircleRing,
}
