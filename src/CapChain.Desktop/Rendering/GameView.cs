using System.Numerics;
using CapChain.Engine.Services;
using Raylib_cs;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// The letterboxed game area, centred in the window at the game's aspect. A frame goes straight to the
/// window when the window has that aspect, and through a render target of the view's size only when bars
/// are needed (or a screenshot is due); the picture is the same either way, and always opaque. A frame may
/// redraw only parts of the view (<see cref="BeginFrame"/>) where the view still holds the frame before
/// (<see cref="KeepsLastFrame"/>): the target always does, the window only where it can be shown in part
/// without a swap (<see cref="PartialPresent"/>); then only those parts are shown.
/// </summary>
internal sealed class GameView : IDisposable
{
    // GL blend factors: colour blends as usual, while alpha only ever grows, so a frame cleared opaque
    // stays opaque under translucent interface instead of showing the black behind it.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly float aspectWidth;
    private readonly float aspectHeight;
    private RenderTexture2D target;
    private Rectangle destination;
    private bool throughTarget;
    private IReadOnlyList<ScreenRect>? parts;
    private (bool ThroughTarget, int Width, int Height)? shown;
    private int windowHeight;

    public GameView(float aspectWidth, float aspectHeight)
    {
        this.aspectWidth = aspectWidth;
        this.aspectHeight = aspectHeight;
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Whether the last frame was drawn through the render target (bars around it, or kept for a screenshot).</summary>
    public bool ThroughTarget => throughTarget;

    /// <summary>Whether the frame about to be drawn lands on the frame drawn last, so it may redraw only what changed.</summary>
    public bool KeepsLastFrame => shown == (throughTarget, Width, Height) && (throughTarget || PartialPresent.Available);

    /// <param name="keepFrame">Draw through the target even without bars, so <see cref="Save"/> can read the frame.</param>
    public void Fit(int windowWidth, int windowHeight, bool keepFrame = false)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        var height = windowWidth * aspectHeight / aspectWidth <= windowHeight ? windowWidth * aspectHeight / aspectWidth : windowHeight;
        var width = height * aspectWidth / aspectHeight;
        var w = Math.Max(1, (int)MathF.Round(width));
        var h = Math.Max(1, (int)MathF.Round(height));
        destination = new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
        this.windowHeight = windowHeight;
        Width = w;
        Height = h;
        throughTarget = keepFrame || w != windowWidth || h != windowHeight;
        if (!throughTarget || (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        shown = null;
    }

    /// <summary>Window coordinates to game-area coordinates.</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - destination.X, window.Y - destination.Y);

    /// <summary>
    /// Starts a frame of the game area; draw the scene once for each of its <see cref="Parts"/>, between
    /// <see cref="BeginPart"/> and <see cref="EndPart"/>, and end with <see cref="EndFrame"/>.
    /// </summary>
    /// <param name="redrawn">The only parts of the view to draw again, where <see cref="KeepsLastFrame"/>; null for all of it.</param>
    public void BeginFrame(IReadOnlyList<ScreenRect>? redrawn = null)
    {
        parts = KeepsLastFrame ? redrawn : null;
        if (throughTarget)
        {
            Raylib.BeginTextureMode(target);
        }
        else
        {
            Raylib.BeginDrawing();
        }
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>How many times this frame draws the scene: once for each part redrawn, or once whole.</summary>
    public int Parts => parts?.Count ?? 1;

    public void BeginPart(int index)
    {
        FrameClip.Begin(parts?[index]);
        Raylib.ClearBackground(Color.Black);
    }

    public void EndPart() => FrameClip.End();

    /// <summary>Ends the frame and shows it in the window.</summary>
    public void EndFrame()
    {
        Raylib.EndBlendMode();
        shown = (throughTarget, Width, Height);
        if (!throughTarget)
        {
            if (!PartialPresent.Available)
            {
                Raylib.EndDrawing();
                return;
            }
            // Shown without a swap, so the back buffer keeps the whole frame for the next to draw on.
            Rlgl.DrawRenderBatchActive();
            if (parts is null) PartialPresent.Show(new ScreenRect(0, 0, Width, Height), windowHeight);
            else foreach (var part in parts) PartialPresent.Show(part, windowHeight);
            Raylib.PollInputEvents();
            return;
        }
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), destination, Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Writes the last frame as a PNG; the frame must have been drawn with <c>keepFrame</c>. False, with the
    /// reason logged, when it could not be written.
    /// </summary>
    public bool Save(string path, ILog log)
    {
        if (target.Id == 0)
        {
            log.Error($"Could not write the screenshot {path}: no frame was kept");
            return false;
        }
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (directory is not null) Directory.CreateDirectory(directory);
            // The reason goes into the one line below; the window library's warnings would only repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var written = Raylib.ExportImage(image, path);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (written) return true;
            log.Error($"Could not write the screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write the screenshot {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return false;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
