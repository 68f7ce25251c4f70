using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Game.UI;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Engine.Visuals;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = CapChain.Engine.UI.Image;
using EffectStyle = CapChain.Engine.Visuals.EffectStyle;
using ParticleEffect = CapChain.Engine.Visuals.ParticleEffect;
using SkeletalAnimationPlayer = CapChain.Engine.Visuals.SkeletalAnimationPlayer;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Draws UI canvases: images (colour, sprite shape or texture, horizontal fill), text in the shipped font,
/// buttons with hover and pressed looks, canvas-group opacity multiplied down the tree, particle effects
/// as flat 2D pieces from their node's centre, and skeletal-animation players as a procedural pose of their
/// node and its children. Sizes follow the node's scale. World canvases are projected through the main
/// camera. Text is kept as UTF-8 per distinct string, so drawing the same labels every frame allocates nothing.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>An icon's emblem spans this share of it, like the emblem on a cap's top.</summary>
    private const float EmblemShare = 0.5f;

    /// <summary>Canvas units: rounded images up to about 340 units across keep their usual corners.</summary>
    private const float MaxCornerRadius = 60f;

    /// <summary>Canvas units: how thick a ring's outline is drawn.</summary>
    private const float RingWidth = 12f;

    private readonly Font font;
    private readonly bool ownsFont;
    // Room for every text a few levels show, so a new one rarely grows the table.
    private readonly Dictionary<string, IntPtr> utf8 = new(1024, StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly string contentDirectory;
    private readonly UiPictures pictures;
    private FrameSignature? signature;
    private int viewWidth;
    private int viewHeight;

    /// <summary>Reads the font and the sprites here; see <see cref="UiPictures"/> to read them on another thread first.</summary>
    public UiRenderer(string contentDirectory, string fontPath) : this(contentDirectory, UiPictures.Load(contentDirectory, fontPath))
    {
    }

    /// <summary>Takes over <paramref name="pictures"/>, made ready ahead; window thread only.</summary>
    public UiRenderer(string contentDirectory, UiPictures pictures)
    {
        this.contentDirectory = contentDirectory;
        this.pictures = pictures;
        if (pictures.TakeFont() is { } baked)
        {
            font = baked;
            ownsFont = true;
        }
        else
        {
            font = Raylib.GetFontDefault();
        }
    }

    public Font Font => font;

    /// <summary>Adds what <see cref="Draw"/> would draw of <paramref name="canvas"/> to <paramref name="into"/>, drawing nothing.</summary>
    public void Sign(Canvas canvas, World world, int width, int height, FrameSignature into)
    {
        signature = into;
        (viewWidth, viewHeight) = (width, height);
        Draw(canvas, world, width, height);
        signature = null;
    }

    public void Draw(Canvas canvas, World world, int width, int height)
    {
        if (canvas.RenderMode == CanvasRenderMode.World)
        {
            DrawWorldCanvas(canvas, world, height);
            return;
        }
        var scale = canvas.ScaleFactor(new Vector2(width, height));
        var offset = (new Vector2(width, height) - canvas.ReferenceResolution * scale) / 2f;
        DrawNode(canvas.GameObject, UiFrame.ForCanvas(canvas), 1f, scale, offset, height);
    }

    private void DrawNode(GameObject go, UiFrame frame, float alpha, float scale, Vector2 offset, int height)
    {
        if (go.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0.003f) return;
        if (go.GetComponent<SkeletalAnimationPlayer>() is { IsActiveAndEnabled: true } player) frame = UiPoses.Apply(frame, player);

        var min = frame.Map(frame.Min);
        var max = frame.Map(frame.Max);
        var rect = new Rectangle(offset.X + min.X * scale, height - offset.Y - max.Y * scale, (max.X - min.X) * scale, (max.Y - min.Y) * scale);
        // Pixels per canvas unit for this node, its own and its parents' scale included.
        var unit = scale * MathF.Abs(frame.Scale.Y);

        if (go.GetComponent<Image>() is { Enabled: true } image) DrawImage(image, go.GetComponent<Button>(), rect, alpha, MaxCornerRadius * unit);
        if (go.GetComponent<TextLabel>() is { Enabled: true } label) DrawLabel(label, rect, alpha, unit);
        if (go.GetComponent<ParticleEffect>() is { } effect) DrawParticles(effect, new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f), unit, alpha);

        foreach (var child in go.Transform.Children)
        {
            var c = child.GameObject;
            if (c.ActiveSelf && !c.IsDestroyed) DrawNode(c, UiSystem.ChildFrame(frame, c), alpha, scale, offset, height);
        }
    }

    private void DrawParticles(ParticleEffect effect, Vector2 origin, float unit, float alpha)
    {
        if (signature is null)
        {
            UiParticles.Draw(effect, origin, unit, alpha);
            return;
        }
        if (!effect.IsActiveAndEnabled || effect.Age < 0f) return;
        signature.BeginLeaf(effect);
        signature.Both(3);
        signature.Both(effect.Seed);
        signature.Both(effect.Age);
        signature.Both(effect.Count);
        signature.Both((int)effect.Style);
        signature.Both(origin.X);
        signature.Both(origin.Y);
        signature.Both(unit);
        signature.Both(alpha);
        // Pieces fly far and wide: a burst counts as covering the view.
        signature.EndLeaf(new ScreenRect(0, 0, viewWidth, viewHeight));
    }

    /// <param name="maxRadius">Largest corner radius in pixels, so big panels keep card-like corners.</param>
    private void DrawImage(Image image, Button? button, Rectangle rect, float alpha, float maxRadius)
    {
        var colour = image.Color;
        if (button is { Interactable: true, IsPressed: true }) colour = colour with { R = colour.R * 0.8f, G = colour.G * 0.8f, B = colour.B * 0.8f };
        else if (button is { Interactable: true, IsHovered: true }) colour = CapChain.Engine.Visuals.Color.Lerp(colour, CapChain.Engine.Visuals.Color.White, 0.15f);
        else if (button is { Interactable: false }) colour = colour with { A = colour.A * 0.55f };
        if (button is { IsPressed: true, Interactable: true })
        {
            rect = new Rectangle(rect.X + rect.Width * 0.03f, rect.Y + rect.Height * 0.03f, rect.Width * 0.94f, rect.Height * 0.94f);
        }

        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var tint = Space.ToRaylib(colour, alpha);
        var filled = rect with { Width = rect.Width * fill };
        if (signature is not null)
        {
            SignImage(signature, image, rect, filled.Width, tint, maxRadius);
            return;
        }

        if (image.Sprite?.TexturePath is { } path && Texture(path) is { Id: > 0 } texture)
        {
            var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
            Raylib.DrawTexturePro(texture, source, filled, Vector2.Zero, 0f, tint);
        }
        else
        {
            DrawShape(image.Sprite?.Shape ?? SpriteShape.Rect, rect, filled, tint, maxRadius);
        }
        if (image.Sprite?.Emblem is { } emblem and not EmblemId.None && fill >= 1f) DrawEmblem(emblem, rect, alpha);
    }

    private void SignImage(FrameSignature signature, Image image, Rectangle rect, float filledWidth, Color tint, float maxRadius)
    {
        signature.BeginLeaf(image);
        SignImageValues(signature, image, rect, filledWidth, tint, maxRadius);
        signature.EndLeaf(Cover(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height));
    }

    /// <summary>The pixels a box can touch, a pixel wider all round for the edges' smoothing.</summary>
    private static ScreenRect Cover(float x0, float y0, float x1, float y1) =>
        new((int)MathF.Floor(x0) - 1, (int)MathF.Floor(y0) - 1, (int)MathF.Ceiling(x1) + 1, (int)MathF.Ceiling(y1) + 1);

    private static void SignImageValues(FrameSignature signature, Image image, Rectangle rect, float filledWidth, Color tint, float maxRadius)
    {
        signature.Both(1);
        signature.Both(tint);
        signature.Pixels(rect.X);
        signature.Pixels(rect.Y);
        signature.Pixels(rect.Width);
        signature.Pixels(rect.Height);
        signature.Pixels(filledWidth);
        signature.Exactly(maxRadius);
        if (image.Sprite is not { } sprite) return;
        signature.Both(sprite.TexturePath?.GetHashCode() ?? 0);
        signature.Both((int)sprite.Shape);
        signature.Both((int)sprite.Emblem);
    }

    /// <summary>The emblem over the middle of an icon, the same shape as on the caps.</summary>
    private static void DrawEmblem(EmblemId emblem, Rectangle rect, float alpha)
    {
        var triangles = Emblems.Triangles(emblem);
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var half = EmblemShare * MathF.Min(rect.Width, rect.Height) / 2f;
        var e = ModelMeshes.EmblemColor;
        var colour = new Color(e.R, e.G, e.B, (byte)Math.Clamp(alpha * 255f + 0.5f, 0f, 255f));
        for (var i = 0; i < triangles.Length; i += 3)
        {
            Raylib.DrawTriangle(At(triangles[i]), At(triangles[i + 1]), At(triangles[i + 2]), colour);
        }

        Vector2 At(Vector2 p) => centre + new Vector2(p.X * half, -p.Y * half);
    }

    private static void DrawShape(SpriteShape shape, Rectangle rect, Rectangle filled, Color tint, float maxRadius)
    {

        switch (shape)
        {
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)(rect.X + rect.Width / 2), (int)(rect.Y + rect.Height / 2), rect.Width / 2, rect.Height / 2, tint);
                break;
            case SpriteShape.Ring:
            {
                // Its corners follow those of the rounded element it goes round, a ring's width further out.
                var width = float.IsFinite(maxRadius) ? RingWidth * maxRadius / MaxCornerRadius : RingWidth;
                var inner = new Rectangle(rect.X + width, rect.Y + width, MathF.Max(0f, rect.Width - 2f * width), MathF.Max(0f, rect.Height - 2f * width));
                var ringRoundness = MathF.Min(1f, 2f * (maxRadius * 0.35f + width) / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
                Raylib.DrawRectangleRoundedLinesEx(inner, ringRoundness, CornerSegments(rect, ringRoundness), width, tint);
                break;
            }
            case SpriteShape.CircleRing:
            {
                var width = float.IsFinite(maxRadius) ? RingWidth * maxRadius / MaxCornerRadius : RingWidth;
                var radius = MathF.Min(rect.Width, rect.Height) / 2f;
                var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
                Raylib.DrawRing(centre, MathF.Max(0f, radius - width), radius, 0f, 360f, Math.Clamp((int)(radius / 2f), 24, 96), tint);
                break;
            }
            case SpriteShape.RoundedRect:
                // Clip to the fill so a bar's rounded end does not spill past its value.
                FrameClip.Push((int)filled.X, (int)filled.Y, (int)MathF.Ceiling(filled.Width), (int)MathF.Ceiling(filled.Height));
                var roundness = MathF.Min(0.35f, 2f * maxRadius / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
                Raylib.DrawRectangleRounded(rect, roundness, CornerSegments(rect, roundness), tint);
                FrameClip.Pop();
                break;
            default:
                Raylib.DrawRectangleRec(filled, tint);
                break;
        }
    }

    /// <summary>Enough segments per corner that a large rounded panel stays round.</summary>
    private static int CornerSegments(Rectangle rect, float roundness)
    {
        var radius = roundness * MathF.Min(rect.Width, rect.Height) / 2f;
        return Math.Clamp((int)(radius / 4f), 6, 24);
    }

    private void DrawLabel(TextLabel label, Rectangle rect, float alpha, float scale)
    {
        if (label.Text.Length == 0) return;
        var size = label.FontSize * scale;
        if (size < 1f) return;
        var tint = Space.ToRaylib(label.Color, alpha);
        if (signature is not null)
        {
            // Where the text lands follows from these alone; measuring it would cost more than the rest of a look.
            signature.BeginLeaf(label);
            signature.Both(2);
            signature.Both(label.Text.GetHashCode());
            signature.Both((int)label.Align);
            signature.Both(tint);
            signature.Pixels(size);
            signature.Pixels(rect.X);
            signature.Pixels(rect.Y);
            signature.Pixels(rect.Width);
            signature.Pixels(rect.Height);
            // A text may run past its box: across the whole view, and its line's height about the box's middle.
            var half = MathF.Max(rect.Height, size) / 2f;
            var middle = rect.Y + rect.Height / 2f;
            signature.EndLeaf(Cover(0, middle - half, viewWidth, middle + half));
            return;
        }
        var text = Utf8(label.Text);
        var measured = Raylib.MeasureTextEx(font, (sbyte*)text, size, 0f);
        var x = label.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) / 2f,
        };
        var y = rect.Y + (rect.Height - measured.Y) / 2f;
        Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, tint);
    }

    private void DrawWorldCanvas(Canvas canvas, World world, int height)
    {
        if (world.MainCamera is not { } camera) return;
        // Pixels per world unit at depth 1, for a vertical field of view.
        var focal = height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        DrawWorldNode(canvas.GameObject, camera, world, 1f, focal * canvas.WorldUnitsPerCanvasUnit);
    }

    /// <summary>World canvases: each image and label is drawn facing the screen at its object's projected centre.</summary>
    private void DrawWorldNode(GameObject go, CapChain.Engine.Visuals.Camera camera, World world, float alpha, float pixelsPerUnitAtDepthOne)
    {
        if (go.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0.003f) return;
        var image = go.GetComponent<Image>();
        var label = go.GetComponent<TextLabel>();
        if (image is { Enabled: true } || label is { Enabled: true })
        {
            var p = camera.WorldToScreenPoint(go.Transform.Position, world.ScreenSize);
            if (p.Z > 0.01f)
            {
                var scale = pixelsPerUnitAtDepthOne / p.Z * MathF.Abs(go.Transform.LossyScale.X);
                var size = (go.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(100f)) * scale;
                var rect = new Rectangle(p.X - size.X / 2f, p.Y - size.Y / 2f, size.X, size.Y);
                if (image is { Enabled: true }) DrawImage(image, null, rect, alpha, float.PositiveInfinity);
                if (label is { Enabled: true }) DrawLabel(label, rect, alpha, scale);
            }
        }
        foreach (var child in go.Transform.Children)
        {
            if (child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed) DrawWorldNode(child.GameObject, camera, world, alpha, pixelsPerUnitAtDepthOne);
        }
    }

    private IntPtr Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var ptr)) return ptr;
        // Straight into native memory: a new text costs no managed bytes.
        var length = Encoding.UTF8.GetByteCount(text);
        ptr = Marshal.AllocHGlobal(length + 1);
        var bytes = new Span<byte>((void*)ptr, length + 1);
        Encoding.UTF8.GetBytes(text, bytes);
        bytes[length] = 0;
        // Labels change rarely; a runaway number of distinct texts is trimmed wholesale.
        if (utf8.Count > 4096) FreeText();
        utf8[text] = ptr;
        return ptr;
    }

    private Texture2D? Texture(string path)
    {
        if (textures.TryGetValue(path, out var texture)) return texture;
        var full = Path.Combine(contentDirectory, path);
        if (!pictures.TakeSprite(full, out texture) && File.Exists(full))
        {
            var image = Raylib.LoadImage(full);
            if (image.Width > 0)
            {
                UiPictures.Mipmapped(ref image);
                texture = UiPictures.Texture(image);
            }
            Raylib.UnloadImage(image);
        }
        if (texture.Id > 0)
        {
            // A picture is drawn once, never tiled: repeating would bleed its bottom row along its top edge.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        textures[path] = texture;
        return texture;
    }

    private void FreeText()
    {
        foreach (var ptr in utf8.Values) Marshal.FreeHGlobal(ptr);
        utf8.Clear();
    }

    public void Dispose()
    {
        FreeText();
        foreach (var texture in textures.Values)
        {
            if (texture.Id > 0) Raylib.UnloadTexture(texture);
        }
        textures.Clear();
        if (ownsFont) Raylib.UnloadFont(font);
        pictures.Dispose();
    }
}
