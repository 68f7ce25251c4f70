using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using CapChain.Desktop.Rendering;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Desktop.Rendering.Shaders;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using Raylib_cs;

namespace CapChain.Tools.Bench;

/// <summary>
/// The bench's first baseline, the efficient program a careful hand would write for the same board: the
/// board's standing part (background, tiles, the HUD's shapes) drawn once into a picture, each kind of cap
/// rendered once from the game's own cap mesh (its emblem, the detail the game picks for this window, the
/// game's shader and light) into a sprite, and every frame the picture, a sprite per cell and the HUD's texts
/// drawn straight to the window with the window library's calls. Its frame costs the same in every phase.
/// </summary>
internal sealed unsafe class SpriteScene : IDisposable
{
    private readonly BoardLayout layout;
    private readonly Texture2D standing;
    private readonly Texture2D atlas;
    private readonly int side;
    private readonly Rectangle[] spriteAt;
    private readonly int[] kindAt;
    private readonly Font font;
    private readonly IntPtr[] text;
    private readonly int width;
    private readonly int height;

    public SpriteScene(LevelModel level, int levelIndex, string fontPath)
    {
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        height = Math.Min(windowHeight, (int)MathF.Round(windowWidth * 16f / 9f));
        width = (int)MathF.Round(height * 9f / 16f);
        layout = new BoardLayout(level, width, height);
        font = Raylib.LoadFontEx(fontPath, 96, null, 95);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        text = [.. layout.Labels(levelIndex).Select(Marshal.StringToCoTaskMemUTF8)];

        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        BoardLayout.Light(shader);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        var picture = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(BoardLayout.Background);
        var tile = Raylib.GenMeshCube(0.96f, 0.12f, 0.96f);
        Raylib.BeginMode3D(layout.Camera);
        material.Maps[0].Color = BoardLayout.Tile;
        foreach (var cell in layout.Cells) Raylib.DrawMesh(tile, material, Raymath.MatrixTranslate(cell.X, -0.06f, cell.Y));
        Raylib.EndMode3D();
        layout.DrawHudShapesAt(Vector2.Zero);
        Raylib.EndTextureMode();
        Raylib.UnloadMesh(tile);
        // Kept as a plain texture: a software GL samples one still bound to a framebuffer at a cost.
        standing = Plain(picture);

        // One sprite a kind, seen along the board camera's line of sight, its side a pixel per pixel of the largest cap on the board.
        var capPixels = layout.CapPixels();
        side = (int)MathF.Ceiling(capPixels * 1.25f);
        var kinds = layout.Kinds;
        // All kinds side by side in one texture, so the sprites go in one draw.
        var sheet = Raylib.GenImageColor(side * kinds.Length, side, new Color(0, 0, 0, 0));
        var forward = Vector3.Normalize(layout.Camera.Target - layout.Camera.Position);
        var capHeight = 0f;
        for (var k = 0; k < kinds.Length; k++)
        {
            var data = ModelMeshes.BuildCap(Palette.EmblemOf(kinds[k]), ModelMeshes.CapDetailAt(capPixels));
            foreach (var p in data.Positions) capHeight = MathF.Max(capHeight, p.Y * BoardLayout.CapScale);
            var cap = ModelLibrary.UploadMesh(data);
            var sprite = Raylib.LoadRenderTexture(side, side);
            Raylib.BeginTextureMode(sprite);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            var centre = new Vector3(0f, capHeight / 2f, 0f);
            Raylib.BeginMode3D(new Camera3D
            {
                Position = centre - forward * 10f,
                Target = centre,
                Up = layout.Camera.Up,
                FovY = ModelMeshes.CapDiameter * BoardLayout.CapScale * side / capPixels,
                Projection = CameraProjection.Orthographic,
            });
            material.Maps[0].Color = Space.ToRaylib(Palette.Of(kinds[k]));
            Raylib.DrawMesh(cap, material, Raymath.MatrixScale(BoardLayout.CapScale, BoardLayout.CapScale, BoardLayout.CapScale));
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.UnloadMesh(cap);
            var image = Raylib.LoadImageFromTexture(sprite.Texture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, side, side), new Rectangle(k * side, 0, side, side), Color.White);
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(sprite);
        }
        Raylib.UnloadMaterial(material);
        atlas = Raylib.LoadTextureFromImage(sheet);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        Raylib.UnloadImage(sheet);

        // Where each cell's sprite goes, scaled by how large a cap stands there.
        spriteAt = new Rectangle[layout.Cells.Count];
        kindAt = new int[layout.Cells.Count];
        for (var c = 0; c < layout.Cells.Count; c++)
        {
            var cell = layout.Cells[c];
            var at = new Vector3(cell.X, BoardLayout.CapLift + capHeight / 2f, cell.Y);
            var middle = Raylib.GetWorldToScreenEx(at, layout.Camera, width, height);
            var edge = Raylib.GetWorldToScreenEx(at + Vector3.UnitX * (ModelMeshes.CapDiameter * BoardLayout.CapScale / 2f), layout.Camera, width, height);
            var size = side * (edge.X - middle.X) * 2f / capPixels;
            spriteAt[c] = new Rectangle(middle.X - size / 2f, middle.Y - size / 2f, size, size);
            kindAt[c] = layout.KindAt(c);
        }
    }

    /// <summary>The picture drawn into <paramref name="target"/> as a plain texture, the right way up; the target goes.</summary>
    private static Texture2D Plain(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return texture;
    }

    /// <summary>One frame, straight to the window; with <paramref name="shot"/>, also written there as a PNG.</summary>
    public void Draw(string? shot = null)
    {
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        var origin = new Vector2((windowWidth - width) / 2, (windowHeight - height) / 2);
        Raylib.BeginDrawing();
        if (origin != Vector2.Zero) Raylib.ClearBackground(Color.Black);
        Raylib.DrawTextureV(standing, origin, Color.White);
        for (var c = 0; c < spriteAt.Length; c++)
        {
            var at = spriteAt[c];
            Raylib.DrawTexturePro(atlas, new Rectangle(kindAt[c] * side, 0, side, side),
                new Rectangle(at.X + origin.X, at.Y + origin.Y, at.Width, at.Height), Vector2.Zero, 0f, Color.White);
        }
        layout.DrawHudTexts(font, text, origin);
        if (shot is not null) BoardLayout.Save(shot);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var p in text) Marshal.FreeCoTaskMem(p);
        Raylib.UnloadTexture(atlas);
        Raylib.UnloadTexture(standing);
        Raylib.UnloadFont(font);
    }
}

/// <summary>
/// The level's board and HUD as the two baselines draw them: the game's board camera, the cells of the level's
/// shape, the game's colours and the HUD's shapes and texts at the game's sizes (its layout is made for
/// 1080 x 1920).
/// </summary>
internal sealed unsafe class BoardLayout
{
    // The game's cap is modelled a tenth of a cell or so across; here it stands on a cell of one.
    public const float CapScale = 11f;

    /// <summary>How high a cap's underside stands over the board.</summary>
    public const float CapLift = 0.22f;

    // The game's own colours, so the pictures differ only in how they are drawn.
    public static readonly Color Background = Space.ToRaylib(Palette.Background);
    public static readonly Color Tile = Space.ToRaylib(Palette.Tile);
    private static readonly Color Panel = Space.ToRaylib(Palette.Panel);
    private static readonly Color Ink = Space.ToRaylib(Palette.Ink);
    private static readonly Color Accent = Space.ToRaylib(Palette.Accent);
    private static readonly Color Belt = Space.ToRaylib(Palette.Belt);
    private static readonly Color Box = Space.ToRaylib(Palette.Cardboard);

    private readonly LevelModel level;
    private readonly int columns;
    private readonly float scale;

    public BoardLayout(LevelModel level, int width, int height)
    {
        this.level = level;
        var (columns, rows) = level.shape.GetSize();
        this.columns = columns;
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < columns; x++)
            {
                if (level.shape.GetValue(x, y)) Cells.Add(new Vector2(x - (columns - 1) / 2f, y - (rows - 1) / 2f));
            }
        }
        Kinds = level.tilesWeights.Count > 0 ? [.. level.tilesWeights.Select(w => w.type)] : [GameplayElementType.colaCap];
        scale = width / 1080f;
        Height = height;
    }

    public List<Vector2> Cells { get; } = new();

    public GameplayElementType[] Kinds { get; }

    public int Height { get; }

    /// <summary>The game's board camera: 15.2 above the board's middle and 7.8 towards the viewer, tipped 60.5 degrees down.</summary>
    public Camera3D Camera { get; } = BoardCamera();

    /// <summary>The kind of cap the baselines put on cell <paramref name="c"/>: the level's kinds in a fixed scatter.</summary>
    public int KindAt(int c) => (c * 7 + c / columns) % Kinds.Length;

    public string[] Labels(int levelIndex) =>
        [$"Level {levelIndex + 1}", level.moves.ToString(CultureInfo.InvariantCulture), "moves", HudScene.ComboCaption, "10"];

    /// <summary>About how many pixels across a cap at the board's middle stands, as the game picks its detail.</summary>
    public float CapPixels()
    {
        var camera = Camera;
        var depth = Vector3.Dot(-camera.Position, Vector3.Normalize(camera.Target - camera.Position));
        return ModelMeshes.CapDiameter * CapScale * Height / (2f * MathF.Tan(camera.FovY * MathF.PI / 360f)) / depth;
    }

    /// <summary>The game's shader lit by the game's default light.</summary>
    public static void Light(Shader shader)
    {
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, LitShader.LightDirectionUniform), LitShader.DefaultDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, LitShader.LightColorUniform), LitShader.DefaultLightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, LitShader.SkyColorUniform), LitShader.DefaultSkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, LitShader.GroundColorUniform), LitShader.DefaultGroundColor, ShaderUniformDataType.Vec3);
    }

    public void DrawHudShapesAt(Vector2 origin)
    {
        var s = scale;
        var (x, y) = (origin.X, origin.Y);
        Raylib.DrawRectangleRec(new Rectangle(x, y + 270 * s, 1080 * s, 200 * s), Belt);
        Raylib.DrawRectangleRec(new Rectangle(x + 100 * s, y + 230 * s, 260 * s, 200 * s), Box);
        Raylib.DrawRectangleRec(new Rectangle(x + 720 * s, y + 230 * s, 260 * s, 200 * s), Box);
        Raylib.DrawRectangleRounded(new Rectangle(x + 30 * s, y + 28 * s, 1020 * s, 150 * s), 0.4f, 12, Panel);
        Raylib.DrawCircleV(origin + new Vector2(512 * s, 145 * s), 15 * s, Accent);
        Raylib.DrawCircleV(origin + new Vector2(568 * s, 145 * s), 15 * s, Box);
        Raylib.DrawCircleV(origin + new Vector2(154 * s, 119 * s), 104 * s, Accent);
        Raylib.DrawCircleV(origin + new Vector2(958 * s, 103 * s), 56 * s, Ink);
        Raylib.DrawRectangleRounded(new Rectangle(x + 160 * s, y + (1920 - 120) * s, 760 * s, 48 * s), 0.5f, 8, Panel with { A = 90 });
    }

    public void DrawHudTexts(Font font, IntPtr[] text, Vector2 origin)
    {
        var s = scale;
        Raylib.DrawTextEx(font, (sbyte*)text[0], origin + new Vector2(455 * s, 50 * s), 64 * s, 0f, Ink);
        Raylib.DrawTextEx(font, (sbyte*)text[1], origin + new Vector2(136 * s, 48 * s), 84 * s, 0f, Color.White);
        Raylib.DrawTextEx(font, (sbyte*)text[2], origin + new Vector2(94 * s, 140 * s), 48 * s, 0f, Color.White);
        Raylib.DrawTextEx(font, (sbyte*)text[3], origin + new Vector2(475 * s, 1726 * s), 48 * s, 0f, Color.White);
        Raylib.DrawTextEx(font, (sbyte*)text[4], origin + new Vector2(236 * s, 380 * s), 58 * s, 0f, Ink);
        Raylib.DrawTextEx(font, (sbyte*)text[4], origin + new Vector2(872 * s, 380 * s), 58 * s, 0f, Ink);
    }

    /// <summary>Writes the frame drawn so far in the window as a PNG.</summary>
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"Could not write the shot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder was checked before the bench began; one taken away since costs the shot, not the figures.
            Console.Error.WriteLine($"Could not write the shot {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Camera3D BoardCamera()
    {
        var pitch = 60.5f * MathF.PI / 180f;
        return new Camera3D
        {
            Position = new Vector3(0f, 15.2f, 7.8f),
            Target = new Vector3(0f, 15.2f - MathF.Sin(pitch), 7.8f - MathF.Cos(pitch)),
            Up = new Vector3(0f, MathF.Cos(pitch), -MathF.Sin(pitch)),
            FovY = 45f,
            Projection = CameraProjection.Perspective,
        };
    }
}
