using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using CapChain.Desktop.Rendering;
using CapChain.Desktop.Rendering.Shaders;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using Raylib_cs;

namespace CapChain.Desktop.Bench;

/// <summary>
/// The bench's third baseline: the level's board drawn the plain way, straight through the window
/// library and nothing of the game's scene walk or kept picture. One ridged cap mesh about as fine as the
/// game's (1008 triangles), built and uploaded once and drawn once per cell over a flat tile, lit by the
/// game's shader so both pay the same for each pixel, then the HUD's bars and texts in the game's font at
/// its sizes. Every frame draws everything: no picture of the board is kept. It goes to the window the way
/// the game's frame does, through a render target of the 9:16 area only when the window needs bars around
/// it (or a shot is due).
/// </summary>
internal static unsafe class PlainScene
{
    private const int Ridges = 21;
    private const int Segments = Ridges * 2;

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

        var cap = UploadCap();
        var tile = Raylib.GenMeshCube(0.96f, 0.12f, 0.96f);
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var font = Raylib.LoadFontEx(fontPath, 96, null, 95);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        string[] labels = [$"Level {levelIndex + 1}", level.moves.ToString(CultureInfo.InvariantCulture), "moves", "combo", "10"];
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
                var (x, z) = (cells[c].X, cells[c].Y);
                material.Maps[0].Color = Tile;
                Raylib.DrawMesh(tile, material, Raymath.MatrixTranslate(x, -0.06f, z));
                material.Maps[0].Color = capColours[(c * 7 + c / columns) % capColours.Length];
                Raylib.DrawMesh(cap, material, Raymath.MatrixTranslate(x, 0.22f, z));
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
    private static Mesh UploadCap()
    {
        // (radius, height, ridge depth) from the skirt's lower edge up to the top's middle.
        (float R, float Y, float Ridge)[] profile =
        [
            (0.44f, -0.121f, 0.026f), (0.432f, -0.035f, 0.022f), (0.424f, 0.05f, 0.017f),
            (0.415f, 0.077f, 0.012f), (0.39f, 0.096f, 0.006f), (0.357f, 0.102f, 0f),
            (0.33f, 0.107f, 0f), (0.285f, 0.111f, 0f), (0.24f, 0.115f, 0f), (0.18f, 0.118f, 0f),
            (0.12f, 0.12f, 0f), (0.06f, 0.121f, 0f), (0f, 0.121f, 0f),
        ];
        var rowCount = profile.Length;
        var points = new Vector3[rowCount, Segments];
        var shades = new float[rowCount, Segments];
        for (var i = 0; i < rowCount; i++)
        {
            for (var j = 0; j < Segments; j++)
            {
                var theta = MathF.Tau * j / Segments;
                var crimp = 0.5f + 0.5f * MathF.Cos(Ridges * theta);
                var r = profile[i].R - profile[i].Ridge * (1f - crimp);
                points[i, j] = new Vector3(r * MathF.Cos(theta), profile[i].Y, r * MathF.Sin(theta));
                shades[i, j] = profile[i].Ridge > 0f ? 0.6f + 0.4f * crimp : 1f;
            }
        }

        var vertexCount = rowCount * Segments + 1 + Segments;
        var triangles = (rowCount - 2) * Segments * 2 + Segments + Segments;
        var mesh = new Mesh(vertexCount, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colours = mesh.ColorsAs<Color>();
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < rowCount; i++)
        {
            for (var j = 0; j < Segments; j++)
            {
                // Smooth normals from the neighbours along the profile and around it; the top's middle looks up.
                var up = points[Math.Min(i + 1, rowCount - 1), j] - points[Math.Max(i - 1, 0), j];
                var around = points[i, (j + 1) % Segments] - points[i, (j + Segments - 1) % Segments];
                var n = Vector3.Cross(up, around);
                var v = i * Segments + j;
                positions[v] = points[i, j];
                normals[v] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                var grey = (byte)(shades[i, j] * 255f);
                colours[v] = new Color(grey, grey, grey, (byte)255);
            }
        }
        var k = 0;
        for (var i = 0; i < rowCount - 1; i++)
        {
            for (var j = 0; j < Segments; j++)
            {
                var a = i * Segments + j;
                var b = a + Segments;
                var c = i * Segments + (j + 1) % Segments;
                var d = c + Segments;
                indices[k++] = (ushort)a;
                indices[k++] = (ushort)b;
                indices[k++] = (ushort)c;
                // The last row is a single point: its band is a fan.
                if (i == rowCount - 2) continue;
                indices[k++] = (ushort)b;
                indices[k++] = (ushort)d;
                indices[k++] = (ushort)c;
            }
        }
        var hub = rowCount * Segments;
        positions[hub] = new Vector3(0f, profile[0].Y, 0f);
        for (var j = 0; j <= Segments; j++)
        {
            var v = hub + j;
            if (j > 0) positions[v] = points[0, j - 1];
            normals[v] = -Vector3.UnitY;
            colours[v] = new Color((byte)115, (byte)115, (byte)115, (byte)255);
        }
        for (var j = 0; j < Segments; j++)
        {
            indices[k++] = (ushort)hub;
            indices[k++] = (ushort)(hub + 1 + j);
            indices[k++] = (ushort)(hub + 1 + (j + 1) % Segments);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Save(RenderTexture2D target, string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }
}
