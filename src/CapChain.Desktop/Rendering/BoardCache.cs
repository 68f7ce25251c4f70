using System.Numerics;
using CapChain.Desktop.Rendering.Shaders;
using Raylib_cs;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// A camera's still picture: what it drew of everything that is not moving, kept with its depth in a
/// texture of the view's size, laid back into each frame in one pass. Main thread only.
/// </summary>
internal sealed class BoardCache : IDisposable
{
    private readonly Shader composite;
    private readonly int depthLocation;
    private RenderTexture2D target;

    public BoardCache()
    {
        composite = Raylib.LoadShaderFromMemory(null, CompositeShader.Fragment);
        depthLocation = Raylib.GetShaderLocation(composite, CompositeShader.DepthUniform);
    }

    /// <summary>Whether the cache works on this GL: without it every frame draws everything.</summary>
    public bool Available => composite.Id != Rlgl.GetShaderIdDefault() && depthLocation >= 0;

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    /// <summary>Starts drawing into the cache, at the view's size; end with <see cref="EndBuild"/>.</summary>
    /// <remarks>Not inside another texture mode: ending this one returns to the window.</remarks>
    public void BeginBuild(int width, int height)
    {
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height) Create(width, height);
        Raylib.BeginTextureMode(target);
    }

    public void EndBuild() => Raylib.EndTextureMode();

    /// <summary>
    /// Lays the kept picture over the whole of the frame being drawn; with <paramref name="depth"/> its depth
    /// too, which only meshes drawn over it later need: without, it is a plain copy of the colours.
    /// </summary>
    public void Present(bool depth)
    {
        var colour = target.Texture;
        Rlgl.DrawRenderBatchActive();
        if (depth)
        {
            Rlgl.EnableDepthTest();
            Raylib.BeginShaderMode(composite);
            Raylib.SetShaderValueTexture(composite, depthLocation, target.Depth);
        }
        Rlgl.DisableColorBlend();
        // Framebuffer textures are stored upside down.
        Raylib.DrawTexturePro(colour, new Rectangle(0, 0, colour.Width, -colour.Height), new Rectangle(0, 0, colour.Width, colour.Height),
            Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        if (depth)
        {
            Raylib.EndShaderMode();
            Rlgl.DisableDepthTest();
        }
        Rlgl.EnableColorBlend();
    }

    private unsafe void Create(int width, int height)
    {
        Release();
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        var colour = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(width, height, false),
            Width = width,
            Height = height,
            Mipmaps = 1,
        };
        Rlgl.FramebufferAttach(framebuffer, colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D { Id = framebuffer, Texture = colour, Depth = depth };
        // One texel to one pixel: nearest, so the picture comes back unchanged.
        Raylib.SetTextureFilter(colour, TextureFilter.Point);
    }

    private void Release()
    {
        if (target.Id == 0) return;
        Raylib.UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        Release();
        if (Available) Raylib.UnloadShader(composite);
    }
}
