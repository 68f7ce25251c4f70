using System.Numerics;
using System.Runtime.InteropServices;
using CapChain.Desktop.Rendering;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Desktop.Rendering.Shaders;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using EmblemId = CapChain.Engine.Visuals.EmblemId;
using Raylib_cs;

namespace CapChain.Tools.Bench;

/// <summary>
/// The bench's second baseline: the level's board drawn the plain way, straight through the window
/// library and nothing of the game's scene walk or kept picture. The game's ridged cap mesh at the detail the
/// game draws a board cap of this window at, uploaded once and drawn once per cell over a flat tile, lit by the
/// game's shader so both pay the same for each pixel, then the HUD's bars and texts in the game's font at
/// its sizes. Every frame draws everything: no picture of the board is kept.
/// </summary>
internal sealed unsafe class PlainScene : IDisposable
{
    private readonly BoardLayout layout;
    private readonly Mesh tile;
    private readonly Mesh cap;
    private readonly Shader shader;
    private Material material;
    private readonly Font font;
    private readonly IntPtr[] text;
    private readonly Matrix4x4[] tileAt;
    private readonly Matrix4x4[] capAt;
    private readonly Color[] capColours;
    private readonly int width;
    private readonly int height;

    public PlainScene(LevelModel level, int levelIndex, string fontPath)
    {
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        height = Math.Min(windowHeight, (int)MathF.Round(windowWidth * 16f / 9f));
        width = (int)MathF.Round(height * 9f / 16f);
        layout = new BoardLayout(level, width, height);
        capColours = [.. layout.Kinds.Select(kind => Space.ToRaylib(Palette.Of(kind)))];

        tile = Raylib.GenMeshCube(0.96f, 0.12f, 0.96f);
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        BoardLayout.Light(shader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        font = Raylib.LoadFontEx(fontPath, 96, null, 95);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        text = [.. layout.Labels(levelIndex).Select(Marshal.StringToCoTaskMemUTF8)];

        cap = ModelLibrary.UploadMesh(ModelMeshes.BuildCap(EmblemId.None, ModelMeshes.CapDetailAt(layout.CapPixels())));
        var capScale = Raymath.MatrixScale(BoardLayout.CapScale, BoardLayout.CapScale, BoardLayout.CapScale);
        tileAt = [.. layout.Cells.Select(c => Raymath.MatrixTranslate(c.X, -0.06f, c.Y))];
        capAt = [.. layout.Cells.Select(c => Raymath.MatrixMultiply(capScale, Raymath.MatrixTranslate(c.X, BoardLayout.CapLift, c.Y)))];
    }

    /// <summary>One frame, straight to the window; with <paramref name="shot"/>, also written there as a PNG.</summary>
    public void Draw(string? shot = null)
    {
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        var origin = new Vector2((windowWidth - width) / 2, (windowHeight - height) / 2);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(origin == Vector2.Zero ? BoardLayout.Background : Color.Black);
        if (origin != Vector2.Zero) Raylib.DrawRectangle((int)origin.X, (int)origin.Y, width, height, BoardLayout.Background);
        Raylib.BeginMode3D(layout.Camera);
        for (var c = 0; c < tileAt.Length; c++)
        {
            material.Maps[0].Color = BoardLayout.Tile;
            Raylib.DrawMesh(tile, material, tileAt[c]);
            material.Maps[0].Color = capColours[layout.KindAt(c)];
            Raylib.DrawMesh(cap, material, capAt[c]);
        }
        Raylib.EndMode3D();
        layout.DrawHudShapesAt(origin);
        layout.DrawHudTexts(font, text, origin);
        if (shot is not null) BoardLayout.Save(shot);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var p in text) Marshal.FreeCoTaskMem(p);
        Raylib.UnloadFont(font);
        Raylib.UnloadMaterial(material);
        Raylib.UnloadMesh(tile);
        Raylib.UnloadMesh(cap);
    }
}
