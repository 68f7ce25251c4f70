using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Game.UI;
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
    private const int FontBaseSize = 96;

    /// <summary>Canvas units: rounded images up to about 340 units across keep their usual corners.</summary>
    private const float MaxCornerRadius = 60f;

    private readonly Font font;
    private readonly bool ownsFont;
    private readonly Dictionary<string, IntPtr> utf8 = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly string contentDirectory;

    public UiRenderer(string contentDirectory, string fontPath)
    {
        this.contentDirectory = contentDirectory;
        if (File.Exists(fontPath))
        {
            font = Raylib.LoadFontEx(fontPath, FontBaseSize, null, 0);
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            ownsFont = true;
        }
        else
        {
            font = Raylib.GetFontDefault();
        }
    }

    public Font Font => font;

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
        if (go.GetComponent<ParticleEffect>() is { } effect) UiParticles.Draw(effect, new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f), unit, alpha);

        foreach (var child in go.Transform.Children)
        {
            var c = child.GameObject;
            if (c.ActiveSelf && !c.IsDestroyed) DrawNode(c, UiSystem.ChildFrame(frame, c), alpha, scale, offset, height);
        }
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

        if (image.Sprite?.TexturePath is { } path && Texture(path) is { Id: > 0 } texture)
        {
            var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
            Raylib.DrawTexturePro(texture, source, filled, Vector2.Zero, 0f, tint);
            return;
        }

        switch (image.Sprite?.Shape ?? SpriteShape.Rect)
        {
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)(rect.X + rect.Width / 2), (int)(rect.Y + rect.Height / 2), rect.Width / 2, rect.Height / 2, tint);
                break;
            case SpriteShape.RoundedRect:
                // Clip to the fill so a bar's rounded end does not spill past its value.
                Raylib.BeginScissorMode((int)filled.X, (int)filled.Y, (int)MathF.Ceiling(filled.Width), (int)MathF.Ceiling(filled.Height));
                var roundness = MathF.Min(0.35f, 2f * maxRadius / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
                Raylib.DrawRectangleRounded(rect, roundness, CornerSegments(rect, roundness), tint);
                Raylib.EndScissorMode();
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
        var text = Utf8(label.Text);
        var measured = Raylib.MeasureTextEx(font, (sbyte*)text, size, 0f);
        var x = label.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) / 2f,
        };
        var y = rect.Y + (rect.Height - measured.Y) / 2f;
        Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, Space.ToRaylib(label.Color, alpha));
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
        var bytes = Encoding.UTF8.GetBytes(text);
        ptr = Marshal.AllocHGlobal(bytes.Length + 1);
        Marshal.Copy(bytes, 0, ptr, bytes.Length);
        ((byte*)ptr)[bytes.Length] = 0;
        // Labels change rarely; a runaway number of distinct texts is trimmed wholesale.
        if (utf8.Count > 4096) FreeText();
        utf8[text] = ptr;
        return ptr;
    }

    private Texture2D? Texture(string path)
    {
        if (textures.TryGetValue(path, out var texture)) return texture;
        var full = Path.Combine(contentDirectory, path);
        texture = File.Exists(full) ? Raylib.LoadTexture(full) : default;
        if (texture.Id > 0)
        {
            // Sprites are drawn well below their size on small windows; mipmaps keep them smooth.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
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
    }
}

/// <summary>
/// Procedural poses of a UI node with a skeletal-animation player: a scale about the foot of its rectangle
/// and a lift in units of its height, applied to the node and its children.
/// </summary>
internal static class UiPoses
{
    /// <summary>Length of the one-shot "animation": a crouch, a hop, a squash on landing, a little hop, settling.</summary>
    public const float HopDuration = 1.4f;

    private const float BreathPeriod = 1.8f;

    public static UiFrame Apply(UiFrame frame, SkeletalAnimationPlayer player)
    {
        var (scale, lift) = Pose(player.Animation, player.Elapsed, player.Loop);
        if (scale == Vector2.One && lift == 0f) return frame;
        var foot = new Vector2((frame.Min.X + frame.Max.X) / 2f, frame.Min.Y);
        var shift = foot * (Vector2.One - scale) + new Vector2(0f, lift * (frame.Max.Y - frame.Min.Y));
        return frame with { Scale = frame.Scale * scale, Offset = frame.Offset + frame.Scale * shift };
    }

    /// <summary>The pose at <paramref name="t"/> seconds into <paramref name="animation"/>; unknown names stand still.</summary>
    public static (Vector2 Scale, float Lift) Pose(string? animation, float t, bool loop)
    {
        switch (animation)
        {
            case VictoryView.HopAnimation:
                if (loop) t %= HopDuration;
                return t >= HopDuration ? (Vector2.One, 0f) : Hop(t);
            case VictoryView.IdleAnimation:
                var b = MathF.Sin(t * MathF.Tau / BreathPeriod);
                return (new Vector2(1f - 0.012f * b, 1f + 0.025f * b), 0.006f * (b + 1f));
            default:
                return (Vector2.One, 0f);
        }
    }

    // q > 0 squashes (wider, lower), q < 0 stretches; the volume roughly stays.
    private static (Vector2, float) Hop(float t)
    {
        float q, lift = 0f;
        if (t < 0.2f)
        {
            q = 0.12f * Smooth(t / 0.2f);
        }
        else if (t < 0.7f)
        {
            var u = (t - 0.2f) / 0.5f;
            lift = 0.24f * 4f * u * (1f - u);
            q = Lerp(0.12f, -0.08f * MathF.Abs(1f - 2f * u), Smooth(u / 0.2f));
        }
        else if (t < 0.92f)
        {
            var v = (t - 0.7f) / 0.22f;
            q = Lerp(-0.08f, 0.16f * MathF.Sin(MathF.PI * v), Smooth(v / 0.4f));
        }
        else if (t < 1.22f)
        {
            var w = (t - 0.92f) / 0.3f;
            lift = 0.07f * 4f * w * (1f - w);
            q = -0.03f * MathF.Sin(MathF.PI * w);
        }
        else
        {
            var z = (t - 1.22f) / (HopDuration - 1.22f);
            q = 0.06f * MathF.Sin(MathF.PI * z) * (1f - z);
        }
        return (new Vector2(1f + q, 1f - q), lift);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>
/// Particle effects on UI nodes, in canvas units from the node's centre: "confetti" throws tumbling coloured
/// slips up and out that drift down under air drag; anything else ("burst") sprays shrinking dots.
/// Every piece is a pure function of the effect's seed, its index and the age, so nothing is stored.
/// </summary>
internal static class UiParticles
{
    private const float ConfettiDrag = 3.5f;
    private const float BurstDrag = 2.5f;
    private const float Sqrt3Inv = 0.57735026f;

    public static void Draw(ParticleEffect effect, Vector2 origin, float unit, float alpha)
    {
        if (!effect.IsActiveAndEnabled) return;
        var age = effect.Age;
        if (age < 0f) return;
        var life = MathF.Max(0.01f, effect.Lifetime);
        if (effect.Style == EffectStyle.Confetti) DrawConfetti(effect, origin, unit, alpha, age, life);
        else DrawBurst(effect, origin, unit, alpha, age, life);
    }

    private static void DrawConfetti(ParticleEffect effect, Vector2 origin, float unit, float alpha, float age, float life)
    {
        var fade = Math.Clamp((life - age) / (0.25f * life), 0f, 1f);
        var travel = (1f - MathF.Exp(-ConfettiDrag * age)) / ConfettiDrag;
        var terminal = effect.Gravity / ConfettiDrag;
        var seed = effect.Seed;
        for (var i = 0; i < effect.Count; i++)
        {
            // Up and out in a wide fan (screen y points down).
            var angle = -MathF.PI / 2f + (Noise.Hash01(seed, i, 1) * 2f - 1f) * 1.25f;
            var speed = effect.Speed * (0.3f + 0.7f * Noise.Hash01(seed, i, 2));
            var vx = MathF.Cos(angle) * speed;
            var vy = MathF.Sin(angle) * speed;
            var sway = MathF.Sin(age * (4f + 4f * Noise.Hash01(seed, i, 3)) + Noise.Hash01(seed, i, 4) * MathF.Tau) * 28f * MathF.Min(1f, age * 2f);
            var x = vx * travel + sway;
            var y = terminal * age + (vy - terminal) * travel;

            var rotation = Noise.Hash01(seed, i, 5) * 360f + (Noise.Hash01(seed, i, 6) * 2f - 1f) * 540f * age;
            var flip = 0.25f + 0.75f * MathF.Abs(MathF.Cos(age * (5f + 6f * Noise.Hash01(seed, i, 7)) + Noise.Hash01(seed, i, 8) * MathF.Tau));
            var size = effect.Size * (0.75f + 0.5f * Noise.Hash01(seed, i, 9)) * unit;
            var w = size * flip;
            var h = size * 0.6f;

            var colour = (i % 4) switch
            {
                0 => effect.Color,
                1 => effect.SecondColor ?? effect.Color,
                _ => HueShift(effect.Color, Noise.Hash01(seed, i, 10) * MathF.Tau),
            };
            var piece = new Rectangle(origin.X + x * unit, origin.Y + y * unit, w, h);
            Raylib.DrawRectanglePro(piece, new Vector2(w / 2f, h / 2f), rotation, Space.ToRaylib(colour, alpha * fade));
        }
    }

    private static void DrawBurst(ParticleEffect effect, Vector2 origin, float unit, float alpha, float age, float life)
    {
        var left = 1f - age / life;
        var travel = (1f - MathF.Exp(-BurstDrag * age)) / BurstDrag;
        var terminal = effect.Gravity / BurstDrag;
        var second = effect.SecondColor ?? effect.Color;
        var seed = effect.Seed;
        for (var i = 0; i < effect.Count; i++)
        {
            var angle = Noise.Hash01(seed, i, 1) * MathF.Tau;
            var speed = effect.Speed * (0.4f + 0.6f * Noise.Hash01(seed, i, 2));
            var x = MathF.Cos(angle) * speed * travel;
            var y = terminal * age + (MathF.Sin(angle) * speed - terminal) * travel;
            var radius = effect.Size * (0.6f + 0.4f * Noise.Hash01(seed, i, 3)) * (0.4f + 0.6f * left) * unit;
            var colour = i % 3 == 0 ? second : effect.Color;
            Raylib.DrawCircleV(new Vector2(origin.X + x * unit, origin.Y + y * unit), radius, Space.ToRaylib(colour, alpha * Math.Clamp(left * 1.5f, 0f, 1f)));
        }
    }

    /// <summary>Turns the colour's hue by <paramref name="radians"/> about the grey axis, keeping its alpha.</summary>
    private static CapChain.Engine.Visuals.Color HueShift(CapChain.Engine.Visuals.Color c, float radians)
    {
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        var m0 = cos + (1f - cos) / 3f;
        var m1 = (1f - cos) / 3f - Sqrt3Inv * sin;
        var m2 = (1f - cos) / 3f + Sqrt3Inv * sin;
        return new CapChain.Engine.Visuals.Color(
            Math.Clamp(c.R * m0 + c.G * m1 + c.B * m2, 0f, 1f),
            Math.Clamp(c.R * m2 + c.G * m0 + c.B * m1, 0f, 1f),
            Math.Clamp(c.R * m1 + c.G * m2 + c.B * m0, 0f, 1f),
            c.A);
    }

}
