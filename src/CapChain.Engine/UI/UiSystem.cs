using System.Numerics;
using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;

namespace CapChain.Engine.UI;

/// <summary>
/// A laid-out UI element: its rectangle <see cref="Min"/>..<see cref="Max"/> in its own frame, and the map
/// from that frame to canvas units (y up).
/// </summary>
public readonly record struct UiFrame(Vector2 Scale, Vector2 Offset, Vector2 Min, Vector2 Max, Canvas? Canvas)
{
    public Vector2 Map(Vector2 p) => Offset + p * Scale;

    public static UiFrame ForCanvas(Canvas canvas) => new(Vector2.One, Vector2.Zero, Vector2.Zero, canvas.ReferenceResolution, canvas);
}

/// <summary>A rectangle in pixels of the view, origin top-left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>
/// Lays out screen canvases and handles the pointer over them.
/// Contract: <see cref="Layout"/> gives each element's rectangle in view pixels; the pointer is
/// <see cref="PointerCaptured"/> while it is over an active button or raycast-target image of a visible
/// canvas, and for the whole of a press that began over one, and then the board does not see it. Buttons
/// get hover and press states, and a click when the press and the release are over the same button.
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private Button? pressed;
    private Button? hovered;
    private bool pressBeganOverUi;

    internal UiSystem(World world) => this.world = world;

    public bool PointerCaptured { get; private set; }

    /// <summary>The rectangle of <paramref name="rect"/>'s object in view pixels.</summary>
    public ScreenRect Layout(RectTransform rect) => ToScreen(FrameOf(rect.GameObject));

    /// <summary>The rectangle of a laid-out frame in view pixels (canvas centred in the view).</summary>
    public ScreenRect ToScreen(UiFrame frame)
    {
        if (frame.Canvas is not { } canvas) return default;
        var scale = canvas.ScaleFactor(world.ScreenSize);
        var view = world.ScreenSize;
        var offset = (view - canvas.ReferenceResolution * scale) / 2f;
        var min = frame.Map(frame.Min);
        var max = frame.Map(frame.Max);
        return new ScreenRect(offset.X + min.X * scale, view.Y - offset.Y - max.Y * scale,
            (max.X - min.X) * scale, (max.Y - min.Y) * scale);
    }

    /// <summary>Lays out <paramref name="go"/> from its canvas down.</summary>
    public static UiFrame FrameOf(GameObject go)
    {
        if (go.GetComponent<Canvas>() is { } canvas) return UiFrame.ForCanvas(canvas);
        var parent = go.Transform.Parent?.GameObject;
        return parent is null ? default : ChildFrame(FrameOf(parent), go);
    }

    /// <summary>The frame of <paramref name="child"/> inside its parent's frame (for top-down walks).</summary>
    public static UiFrame ChildFrame(UiFrame parent, GameObject child)
    {
        if (child.GetComponent<Canvas>() is { } canvas) return UiFrame.ForCanvas(canvas);
        var rect = child.GetComponent<RectTransform>();
        if (rect is null) return parent;

        var parentSize = parent.Max - parent.Min;
        var anchorMin = parent.Min + parentSize * rect.AnchorMin;
        var anchorMax = parent.Min + parentSize * rect.AnchorMax;
        var size = anchorMax - anchorMin + rect.SizeDelta;
        var pivot = Vector2.Lerp(anchorMin, anchorMax, rect.Pivot) + rect.AnchoredPosition;
        if (child.Transform.Parent?.GameObject.GetComponent<HorizontalLayout>() is { } row) pivot.X += row.OffsetOf(child);
        var min = pivot - size * rect.Pivot;

        // Own scale about the pivot, composed with the parent's mapping.
        var s = new Vector2(child.Transform.LocalScale.X, child.Transform.LocalScale.Y);
        return new UiFrame(parent.Scale * s, parent.Offset + parent.Scale * (pivot - pivot * s), min, min + size, parent.Canvas);
    }

    /// <summary>Product of the canvas-group opacities from the object up to its canvas.</summary>
    public static float Opacity(GameObject go)
    {
        var alpha = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g) alpha *= g.Alpha;
        }
        return alpha;
    }

    /// <summary>One pointer event (or, in a frame without one, the pointer as it stands).</summary>
    internal void Process(InputState input, InputEventKind step)
    {
        var down = input.TouchCount > 0 || input.PrimaryHeld;
        var released = step == InputEventKind.PointerUp;
        var over = TopButtonOrTarget(input.PointerPosition, out var overButton);
        if (step == InputEventKind.PointerDown) pressBeganOverUi = over;
        else if (!down && !released) pressBeganOverUi = false;
        PointerCaptured = (over || pressBeganOverUi) && (down || released);

        if (hovered is not null && hovered != overButton) hovered.IsHovered = false;
        hovered = overButton;
        if (hovered is not null) hovered.IsHovered = true;

        if (step == InputEventKind.PointerDown)
        {
            pressed = overButton;
            if (pressed is not null) pressed.IsPressed = true;
        }

        if (released && pressed is not null)
        {
            var button = pressed;
            pressed.IsPressed = false;
            pressed = null;
            if (button == overButton && !button.IsDestroyed) button.Click();
        }
    }

    private bool TopButtonOrTarget(Vector2 pointer, out Button? button)
    {
        button = null;
        DrawOrder.Collect(world, null, canvases);
        // Topmost first: the highest sort order, and of equal ones the one drawn last.
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != CanvasRenderMode.Screen) continue;
            if (Hit(canvas.GameObject, pointer, ref button)) return true;
        }
        return false;
    }

    // Last child first: it is drawn on top. Runs every frame, so it reads each object's components in one
    // pass, and since it only walks down from an active canvas, an object's own switch tells whether it is active.
    private bool Hit(GameObject go, Vector2 pointer, ref Button? button)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return false;
        CanvasGroup? group = null;
        Button? b = null;
        Image? image = null;
        RectTransform? rect = null;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case CanvasGroup g when group is null: group = g; break;
                case Button found when b is null: b = found; break;
                case Image found when image is null: image = found; break;
                case RectTransform found when rect is null: rect = found; break;
            }
        }
        if (group is { BlocksRaycasts: false }) return false;
        var children = go.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Hit(children[i].GameObject, pointer, ref button)) return true;
        }
        if (b is null && image is not { RaycastTarget: true, Enabled: true }) return false;
        if (rect is null || !Layout(rect).Contains(pointer)) return false;
        button = b;
        return true;
    }
}
