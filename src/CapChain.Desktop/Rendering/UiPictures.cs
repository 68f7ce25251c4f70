using Raylib_cs;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// The UI's pictures made ready on the CPU: the font baked into its atlas and every shipped sprite decoded,
/// each with its mipmaps. Needs no window, so it is made on any thread while the window opens; the
/// <see cref="UiRenderer"/> turns them into textures on the window's thread.
/// </summary>
internal sealed unsafe class UiPictures : IDisposable
{
    /// <summary>The font's size in its atlas; every text size is drawn from it, through the mipmaps.</summary>
    private const int FontBaseSize = 96;

    /// <summary>Pixels kept free around each glyph in the atlas, as the window library's own font loading does.</summary>
    private const int GlyphPadding = 4;

    /// <summary>The printable ASCII range, as the window library loads by default.</summary>
    private const int GlyphCount = 95;

    private readonly Dictionary<string, Image> sprites = new(StringComparer.Ordinal);
    private Image atlas;

    private UiPictures() { }

    /// <summary>The font without its texture (made by <see cref="TakeFont"/>), or null where it could not be read.</summary>
    private Font? font;

    public static UiPictures Load(string contentDirectory, string fontPath)
    {
        var pictures = new UiPictures();
        if (File.Exists(fontPath)) pictures.BakeFont(File.ReadAllBytes(fontPath));
        var spriteDirectory = Path.Combine(contentDirectory, "sprites");
        if (Directory.Exists(spriteDirectory))
        {
            foreach (var file in Directory.EnumerateFiles(spriteDirectory, "*.png"))
            {
                var image = Raylib.LoadImage(file);
                if (image.Width <= 0) continue;
                Mipmapped(ref image);
                pictures.sprites[Path.GetFullPath(file)] = image;
            }
        }
        return pictures;
    }

    private void BakeFont(byte[] data)
    {
        GlyphInfo* glyphs;
        fixed (byte* bytes = data) glyphs = Raylib.LoadFontData(bytes, data.Length, FontBaseSize, null, GlyphCount, FontType.Default);
        if (glyphs == null) return;
        Rectangle* recs;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, GlyphCount, FontBaseSize, GlyphPadding, 0);
        // Each glyph keeps its piece of the atlas, as the window library's own loading leaves it.
        for (var i = 0; i < GlyphCount; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
        }
        Mipmapped(ref image);
        atlas = image;
        font = new Font { BaseSize = FontBaseSize, GlyphCount = GlyphCount, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
    }

    /// <summary>The font with its atlas as a texture, now owned by the caller; null when there is none. Window thread only.</summary>
    public Font? TakeFont()
    {
        if (font is not { } taken) return null;
        taken.Texture = Texture(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        font = null;
        return taken;
    }

    /// <summary>The sprite at <paramref name="fullPath"/> as a texture, now owned by the caller, if it was read ahead. Window thread only.</summary>
    public bool TakeSprite(string fullPath, out Texture2D texture)
    {
        texture = default;
        if (!sprites.Remove(Path.GetFullPath(fullPath), out var image)) return false;
        texture = Texture(image);
        Raylib.UnloadImage(image);
        return true;
    }

    /// <summary>An image made ready for <see cref="Texture"/>: sprites and text are drawn well below their size on small windows.</summary>
    public static void Mipmapped(ref Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageMipmaps(ref image);
    }

    /// <summary>
    /// A mipmapped image as a texture: the mipmaps are made on the CPU, since a software GL would first
    /// compile a shader of its own to make them.
    /// </summary>
    public static Texture2D Texture(Image mipmapped)
    {
        var texture = Raylib.LoadTextureFromImage(mipmapped);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var image in sprites.Values) Raylib.UnloadImage(image);
        sprites.Clear();
        if (font is { } unused)
        {
            Raylib.UnloadImage(atlas);
            // No texture was made: the font's glyph images and rectangles are all there is to free.
            Raylib.UnloadFontData(unused.Glyphs, unused.GlyphCount);
            Raylib.MemFree(unused.Recs);
            font = null;
        }
    }
}
