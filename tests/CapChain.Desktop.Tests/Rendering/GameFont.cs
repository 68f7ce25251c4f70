using Raylib_cs;

namespace CapChain.Desktop.Tests.Rendering;

/// <summary>The game's font read as the renderer's measuring reads it, glyph by glyph; needs no window.</summary>
internal sealed unsafe class GameFont : IDisposable
{
    private const int BaseSize = 96;
    private const int Glyphs = 95;
    private GlyphInfo* glyphs;

    public static GameFont Load(string path)
    {
        var data = File.ReadAllBytes(path);
        var font = new GameFont();
        fixed (byte* bytes = data) font.glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, null, Glyphs, FontType.Default);
        Assert.True(font.glyphs != null, $"could not read {path}");
        return font;
    }

    /// <summary>The advance of a line at <paramref name="size"/> pixels: the width the renderer centres.</summary>
    public float Width(string line, float size)
    {
        var width = 0f;
        foreach (var c in line) width += Glyph(c).AdvanceX;
        return width * size / BaseSize;
    }

    /// <summary>Where the ink of a line centred in <c>left..left+width</c> lies, in the same pixels.</summary>
    public (float Left, float Right) Ink(string line, float size, float left, float width)
    {
        var scale = size / BaseSize;
        var x = left + (width - Width(line, size)) / 2f;
        var (inkLeft, inkRight) = (float.MaxValue, float.MinValue);
        foreach (var c in line)
        {
            var g = Glyph(c);
            if (g.Image.Width > 0)
            {
                inkLeft = MathF.Min(inkLeft, x + g.OffsetX * scale);
                inkRight = MathF.Max(inkRight, x + (g.OffsetX + g.Image.Width) * scale);
            }
            x += g.AdvanceX * scale;
        }
        return (inkLeft, inkRight);
    }

    private GlyphInfo Glyph(char c) => glyphs[c is >= ' ' and <= '~' ? c - ' ' : '?' - ' '];

    public void Dispose()
    {
        if (glyphs != null) Raylib.UnloadFontData(glyphs, Glyphs);
        glyphs = null;
    }
}
