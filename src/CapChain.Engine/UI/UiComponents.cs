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

/// <summary>A named picture; without a texture path the renderer draws its shape in the image colour.</summary>
public sealed record Sprite(string Name, string? TexturePath = null, SpriteShape Shape = SpriteShape.RoundedRect);

public enum SpriteShape
{
    Rect,
    RoundedRect,
    Circle,
    Icon,
}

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

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class TextLabel : Component
{
    public bool Enabled { get; set; } = true;
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>
/// A clickable element covering its rectangle. Contract: a click is a press and a release both over the
/// button while it is interactable; listeners run in the order they were added. A button always keeps the
/// pointer from the board, interactable or not.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public event Action? Clicked;

    public void AddListener(Action onClick) => Clicked += onClick;

    /// <summary>Performs a click as the pointer would (ignored while not interactable).</summary>
    public void Click()
    {
        if (Interactable && !IsDestroyed) Clicked?.Invoke();
    }
}

/// <summary>Opacity for a whole subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// Spreads the active children of its object in a centred row, <see cref="Spacing"/> apart (canvas units,
/// centre to centre), on top of their own anchored positions.
/// </summary>
public sealed class HorizontalLayout : Component
{
    public float Spacing { get; set; } = 100f;

    public float OffsetOf(GameObject child)
    {
        var children = Transform.Children;
        int index = -1, count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject;
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            if (c == child) index = count;
            count++;
        }
        return index < 0 ? 0f : (index - (count - 1) / 2f) * Spacing;
    }
}
