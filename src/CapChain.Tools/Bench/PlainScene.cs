using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Desktop.Rendering.Shaders;
using CapChain.Desktop.Rendering;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using EmblemId = CapChain.Engine.Visuals.EmblemId;
using Raylib_cs;

namespace CapChain.Tools.Bench;

/// <summary>
/// The bench's third baseline: the level's board drawn the plain way, straight through the window
/// library and nothing of the game's scene walk or kept picture. The game's ridged cap mesh at the detail the
/// game draws a board cap of this window at, uploaded once and drawn once per cell over a flat tile, lit by the
/// game's shader so both pay the same for each pixel, then the HUD's bars and texts in the game's font at
/// its sizes. Every frame draws everything: no picture of the board is kept. It goes to the window the way
/// the game's frame does, through a render target of the 9:16 area only when the window needs bars around
/// it (or a shot is due).
/// </summary>
internal static unsafe class PlainScene
{
    // The game's cap is modelled a tenth of a cell or so across; here it stands on a cell of one.
    private const float CapScale = 11f;

    // The game's own colours, so the two pictures differ only in how they are drawn.
    private static readonly Color Background = Space.ToRaylib(Palette.Background);
    private static readonly Color Tile = Space.ToRaylib(Palette.Tile);
    private static readonly Color Panel = Space.ToRaylib(Palette.Panel);
    private static readonly Color Ink = Space.ToRaylib(Palette.Ink);
    private static readonly Color Accent = Space.ToRaylib(Palette.Accent);
    private static readonly Color Belt = Space.ToRaylib(Palette.Belt);
    private static readonly Color Box = Space.ToRaylib(Palette.Cardboard);

    /// <summary>Times <paramref name="frames"/> frames (after 30 to warm up) and the managed bytes they allocated.</summary>
    /// <param name="shotAt">The PNG to write after frame n (from 1), or null.</param>
    public static (double[] Milliseconds, double BytesPerFrame) Measure(int frames, LevelModel level, int levelIndex, string fontPath, Func<int, string?> shotAt)
    {
        var (columns, rows) = level.shape.GetSize();
        var cells = new List<Vector2>();
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < columns; x++)
            {
                if (level.shape.GetValue(x, y)) cells.Add(new Vector2(x - (columns - 1) / 2f, y - (rows - 1) / 2f));
            }
        }
        Color[] capColours = level.tilesWeights.Count > 0 ? [.. level.tilesWeights.Select(w => Space.ToRaylib(Palette.Of(w.type)))] : [Tile];

        var tile = Raylib.GenMeshCube(0.96f, 0.12f, 0.96f);
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var font = Raylib.LoadFontEx(fontPath, 96, null, 95);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        string[] labels = [$"Level {levelIndex + 1}", level.moves.ToString(CultureInfo.InvariantCulture), "moves", HudScene.ComboCaption, "10"];
        var text = labels.Select(Marshal.StringToCoTaskMemUTF8).ToArray();

        // The game's board camera: 15.2 above the board's middle and 7.8 towards the viewer, tipped 60.5 degrees down.
        var pitch = 60.5f * MathF.PI / 180f;
        var camera = new Camera3D
        {
            Position = new Vector3(0f, 15.2f, 7.8f),
            Target = new Vector3(0f, 15.2f - MathF.Sin(pitch), 7.8f - MathF.Cos(pitch)),
            Up = new Vector3(0f, MathF.Cos(pitch), -MathF.Sin(pitch)),
            FovY = 45f,
            Projection = CameraProjection.Perspective,
        };
        var cap = ModelLibrary.UploadMesh(ModelMeshes.BuildCap(EmblemId.None, ModelMeshes.CapDetailAt(CapPixels(camera))));
        var capScale = Raymath.MatrixScale(CapScale, CapScale, CapScale);
        var tileAt = cells.Select(c => Raymath.MatrixTranslate(c.X, -0.06f, c.Y)).ToArray();
        var capAt = cells.Select(c => Raymath.MatrixMultiply(capScale, Raymath.MatrixTranslate(c.X, 0.22f, c.Y))).ToArray();
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, LitShader.LightDirectionUniform), LitShader.DefaultDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, LitShader.LightColorUniform), LitShader.DefaultLightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, LitShader.SkyColorUniform), LitShader.DefaultSkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, LitShader.GroundColorUniform), LitShader.DefaultGroundColor, ShaderUniformDataType.Vec3);

        RenderTexture2D target = default;
        var times = new double[frames];
        var clock = new Stopwatch();
        long bytes = 0;
        for (var i = -30; i < frames; i++)
        {
            var shot = i >= 0 ? shotAt(i + 1) : null;
            clock.Restart();
            var before = GC.GetAllocatedBytesForCurrentThread();

            // The 9:16 area, as large as the window allows, centred.
            int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
            var h = Math.Min(windowHeight, (int)MathF.Round(windowWidth * 16f / 9f));
            var w = (int)MathF.Round(h * 9f / 16f);
            var throughTarget = shot is not null || w != windowWidth || h != windowHeight;
            if (throughTarget && (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h))
            {
                if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                target = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            }

            if (throughTarget) Raylib.BeginTextureMode(target);
            else Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);

            Raylib.BeginMode3D(camera);
            for (var c = 0; c < cells.Count; c++)
            {
                material.Maps[0].Color = Tile;
                Raylib.DrawMesh(tile, material, tileAt[c]);
                material.Maps[0].Color = capColours[(c * 7 + c / columns) % capColours.Length];
                Raylib.DrawMesh(cap, material, capAt[c]);
            }
            Raylib.EndMode3D();

            // The HUD at the game's sizes: its layout is made for 1080 x 1920.
            var s = w / 1080f;
            Raylib.DrawRectangleRec(new Rectangle(0, 270 * s, 1080 * s, 200 * s), Belt);
            Raylib.DrawRectangleRec(new Rectangle(100 * s, 230 * s, 260 * s, 200 * s), Box);
            Raylib.DrawRectangleRec(new Rectangle(720 * s, 230 * s, 260 * s, 200 * s), Box);
            Raylib.DrawRectangleRounded(new Rectangle(30 * s, 28 * s, 1020 * s, 150 * s), 0.4f, 12, Panel);
            Raylib.DrawCircleV(new Vector2(512 * s, 145 * s), 15 * s, Accent);
            Raylib.DrawCircleV(new Vector2(568 * s, 145 * s), 15 * s, Box);
            Raylib.DrawCircleV(new Vector2(154 * s, 119 * s), 104 * s, Accent);
            Raylib.DrawCircleV(new Vector2(958 * s, 103 * s), 56 * s, Ink);
            Raylib.DrawRectangleRounded(new Rectangle(160 * s, (1920 - 120) * s, 760 * s, 48 * s), 0.5f, 8, Panel with { A = 90 });
            Raylib.DrawTextEx(font, (sbyte*)text[0], new Vector2(455 * s, 50 * s), 64 * s, 0f, Ink);
            Raylib.DrawTextEx(font, (sbyte*)text[1], new Vector2(136 * s, 48 * s), 84 * s, 0f, Color.White);
            Raylib.DrawTextEx(font, (sbyte*)text[2], new Vector2(94 * s, 140 * s), 48 * s, 0f, Color.White);
            Raylib.DrawTextEx(font, (sbyte*)text[3], new Vector2(475 * s, 1726 * s), 48 * s, 0f, Color.White);
            Raylib.DrawTextEx(font, (sbyte*)text[4], new Vector2(236 * s, 380 * s), 58 * s, 0f, Ink);
            Raylib.DrawTextEx(font, (sbyte*)text[4], new Vector2(872 * s, 380 * s), 58 * s, 0f, Ink);

            if (throughTarget)
            {
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                // Render textures are stored upside down.
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h),
                    new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h), Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndDrawing();

            if (i < 0) continue;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = clock.Elapsed.TotalMilliseconds;
            if (shot is not null) Save(target, shot);
        }

        foreach (var p in text) Marshal.FreeCoTaskMem(p);
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadFont(font);
        Raylib.UnloadMaterial(material);
        Raylib.UnloadMesh(tile);
        Raylib.UnloadMesh(cap);
        return (times, bytes / (double)Math.Max(1, frames));
    }

    /// <summary>
    /// A crimped cap 0.88 across and 0.24 high: a skirt of 21 ridges with darker grooves, a rounded shoulder
    /// and a domed top, lathed in rows of 42 points, and a flat underside.
    /// </summary>
    /// <summary>About how many pixels across a cap at the board's middle stands on the window's 9:16 area, as the game picks its detail.</summary>
    private static float CapPixels(Camera3D camera)
    {
        var height = Math.Min(Raylib.GetRenderHeight(), Raylib.GetRenderWidth() * 16f / 9f);
        var depth = Vector3.Dot(-camera.Position, Vector3.Normalize(camera.Target - camera.Position));
        return ModelMeshes.CapDiameter * CapScale * height / (2f * MathF.Tan(camera.FovY * MathF.PI / 360f)) / depth;
    }

    private static void Save(RenderTexture2D target, string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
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
}
