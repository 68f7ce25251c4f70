using CapChain.Game.UI;

namespace CapChain.Game.Scene;

/// <summary>The small building blocks the scene's templates are put together from.</summary>
internal static class SceneParts
{
    /// <summary>A picture shipped under content/sprites.</summary>
    public static Sprite Sprite(string name, SpriteShape shape = SpriteShape.RoundedRect) => new(name, $"sprites/{name}.png", shape);

    /// <summary>The tick of a collected target, on the target boxes and on the result screens alike.</summary>
    public static readonly Sprite CheckMark = Sprite("check", SpriteShape.Circle);

    /// <summary>The raccoon: on the title, on the victory screen and, cut round, beside the tutorial's text.</summary>
    public static readonly Sprite Mascot = Sprite("mascot");

    /// <summary>The settings gear: on the HUD's button, cut round, and on the settings screen.</summary>
    public static readonly Sprite Gear = Sprite("gear");

    /// <summary>How far the focus ring stands out from the element it goes round, in canvas units.</summary>
    public const float FocusRingMargin = 22f;

    /// <summary>
    /// The keyboard's focus ring: a dark rounded outline just outside the element in focus, with a bright
    /// line inside it, so it reads on the paper panels, the accent buttons and the dark map alike; the
    /// same dark and yellow as the board's cursor, the keys' one cue.
    /// </summary>
    public static readonly Template FocusRing = new("FocusRing", root =>
    {
        root.Layer = RenderLayer.UI;
        root.AddComponent<RectTransform>().Stretch().SizeDelta = new Vector2(2f * FocusRingMargin);
        root.AddComponent<Image>().Sprite = new Sprite("focusRing", Shape: SpriteShape.Ring);
        root.GetComponent<Image>()!.Color = Palette.Ink;
        var inner = root.World.CreateObject("Inner", root.Transform);
        inner.Layer = RenderLayer.UI;
        inner.AddComponent<RectTransform>().Stretch().SizeDelta = new Vector2(-20f);
        var line = inner.AddComponent<Image>();
        line.Sprite = new Sprite("focusRingLine", Shape: SpriteShape.Ring);
        line.Color = Palette.Spark;
    });

    /// <summary>Lets the keyboard's focus rest on <paramref name="go"/>; Enter presses <paramref name="target"/> (its own button when null).</summary>
    public static Focusable Focus(GameObject go, Button? target = null, bool isDefault = false)
    {
        var focusable = go.AddComponent<Focusable>();
        if (target is not null) focusable.Target = target;
        focusable.IsDefault = isDefault;
        return focusable;
    }

    /// <summary>A UI element: a rectangle of <paramref name="size"/> anchored at one point of its parent.</summary>
    public static GameObject UiNode(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Layer = RenderLayer.UI;
        var rect = go.AddComponent<RectTransform>().Anchor(anchor);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        if (pivot is { } p) rect.Pivot = p;
        return go;
    }

    /// <summary>Gives the element a plain shape in a colour.</summary>
    public static Image Fill(GameObject go, Color colour, SpriteShape shape = SpriteShape.RoundedRect) =>
        Fill(go, colour, new Sprite(go.Name, Shape: shape));

    /// <summary>Gives the element a picture, tinted; where the texture is missing its shape shows in the tint.</summary>
    public static Image Fill(GameObject go, Color colour, Sprite sprite)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        return image;
    }

    public static TextLabel Label(GameObject parent, string name, string text, float size, Color colour,
        Vector2 anchor, Vector2 position, Vector2 box)
    {
        var label = UiNode(parent, name, anchor, position, box).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        return label;
    }

    /// <summary>A model placed under <paramref name="parent"/>, on the given render layer.</summary>
    public static GameObject Mesh(Transform parent, string name, ModelId model, Color colour, Vector3 position, Vector3 scale,
        Vector3 euler = default, RenderLayer layer = RenderLayer.Default)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.Layer = layer;
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        if (euler != default) go.Transform.LocalEulerAngles = euler;
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Model = model;
        mesh.Color = colour;
        return go;
    }

    /// <summary>
    /// The target icon's component with its small pictures, which stand in for an allCaps target's own
    /// picture: one per cap kind it may count. Spacing in the units its canvas places children in.
    /// </summary>
    public static TargetIcon IconParts(GameObject icon, Image image, float partSize, float spacing, Color? plus = null)
    {
        var plusColour = plus ?? Palette.Ink;
        var component = icon.AddComponent<TargetIcon>();
        component.image = image;
        component.partSpacing = spacing;
        // One part per cap kind, the most an allCaps target can count.
        for (var i = 0; i < 5; i++)
        {
            var part = icon.World.CreateObject($"IconPart {i}", icon.Transform);
            part.Layer = icon.Layer;
            part.AddComponent<RectTransform>().SizeDelta = new Vector2(partSize);
            component.parts.Add(part.AddComponent<Image>());
            part.SetActive(false);
        }
        for (var i = 0; i < 4; i++)
        {
            var joiner = icon.World.CreateObject($"IconPlus {i}", icon.Transform);
            joiner.Layer = icon.Layer;
            joiner.AddComponent<RectTransform>().SizeDelta = new Vector2(partSize * 0.7f, partSize * 1.2f);
            var sign = joiner.AddComponent<TextLabel>();
            sign.Text = "+";
            // Small enough to stand in the gap between two parts without touching their edges.
            sign.FontSize = partSize * 0.9f;
            sign.Color = plusColour;
            component.joiners.Add(sign);
            joiner.SetActive(false);
        }
        return component;
    }
}
