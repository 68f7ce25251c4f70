using System.Numerics;
using Raylib_cs;
using CapChain.Engine.Visuals;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering.Meshes;

/// <summary>
/// The shapes themselves, in model space (Y up, centred on the origin unless said). Plain coloured
/// shapes of our own: grey levels that the tint colours, no markings.
/// </summary>
internal static class ModelMeshes
{
    public static readonly IReadOnlyList<(ModelId Id, Func<MeshData> Build)> All =
    [
        (ModelId.Cube, BuildCube),
        (ModelId.Sphere, BuildSphere),
        (ModelId.Cylinder, BuildCylinder),
        (ModelId.Quad, BuildQuad),
        (ModelId.Cap, BuildCap),
        (ModelId.Crate, BuildCrate),
        (ModelId.Can, BuildCan),
        (ModelId.Bomb, BuildBomb),
        (ModelId.Tile, BuildTile),
    ];

    public static readonly IReadOnlyList<ModelId> Ids = All.Select(entry => entry.Id).ToArray();

    public const int CapRidges = 21;
    public const float CapDiameter = 0.08f;
    public const float CapHeight = 0.022f;
    private const float CapTopEdge = 0.0325f;
    private const float CapShoulderTop = 0.0093f;

    /// <summary>The emblem's reach from the cap's axis: inside the lighter ring of the top.</summary>
    public const float EmblemRadius = 0.0195f;

    /// <summary>Half the side of the crate's solid core: what lies inside it cannot be seen.</summary>
    public const float CrateCore = 0.465f;

    /// <summary>
    /// Near white, and its alpha tells the lit shader to take only a touch of the tint, so every kind's
    /// emblem stands out pale against its own colour.
    /// </summary>
    public static readonly Color EmblemColor = new(246, 246, 246, 56);

    private static readonly Color White = Color.White;

    public static Color Grey(float level)
    {
        var v = (byte)Math.Clamp(MathF.Round(level * 255f), 0f, 255f);
        return new Color(v, v, v, (byte)255);
    }

    public static MeshData BuildCube()
    {
        var mesh = new MeshData();
        mesh.Box(new Vector3(-0.5f), new Vector3(0.5f), White);
        return mesh;
    }

    public static MeshData BuildSphere()
    {
        var mesh = new MeshData();
        mesh.Lathe(Arc(0.5f, 0f, 0f, -90f, 90f, 10, White), 20);
        return mesh;
    }

    /// <summary>
    /// A particle: a sphere of diameter 1 cut to twenty faces. Bursts are dozens of pieces a few pixels
    /// wide, where a round sphere would only cost vertices.
    /// </summary>
    public static MeshData BuildParticle()
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] corners =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        (int, int, int)[] faces =
        [
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        ];
        var mesh = new MeshData();
        foreach (var corner in corners)
        {
            var p = Vector3.Normalize(corner);
            mesh.Vertex(p * 0.5f, p, White);
        }
        foreach (var (a, b, c) in faces)
        {
            mesh.Triangle(a, b, c, mesh.Positions[a] + mesh.Positions[b] + mesh.Positions[c]);
        }
        return mesh;
    }

    public static MeshData BuildCylinder()
    {
        var mesh = new MeshData();
        const int segments = 32;
        mesh.Lathe([(0.5f, -0.5f, White), (0.5f, 0.5f, White)], segments);
        mesh.FlatPolygon(Circle(0.5f, 0.5f, segments), Vector3.UnitY, White);
        mesh.FlatPolygon(Circle(0.5f, -0.5f, segments), -Vector3.UnitY, White);
        return mesh;
    }

    public static MeshData BuildQuad()
    {
        var mesh = new MeshData();
        mesh.FlatPolygon(
            [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)],
            Vector3.UnitY, White);
        return mesh;
    }

    /// <summary>
    /// A crimped drink cap: a fluted skirt of 21 ridges, a rounded shoulder and a slightly domed top
    /// with a lighter ring. Grooves are baked darker than the ridges so the crimp reads from above. A cap
    /// is about 60 pixels across on the portrait window, so a peak and a groove per ridge and a few rows
    /// per curve are all the pixels can show.
    /// </summary>
    public static MeshData BuildCap() => BuildCap(EmblemId.None);

    /// <summary>Below this many pixels across, a cap is drawn from its <see cref="CapDetail.Small"/> mesh.</summary>
    public const float SmallCapPixels = 30f;

    /// <summary>
    /// From this many pixels across, a cap is drawn from its <see cref="CapDetail.Large"/> mesh: below it, the
    /// round top through every other point strays from the full circle by under half a pixel.
    /// </summary>
    public const float LargeCapPixels = 96f;

    /// <summary>The detail a cap this many pixels across is drawn at.</summary>
    public static CapDetail CapDetailAt(float pixels) =>
        pixels < SmallCapPixels ? CapDetail.Small : pixels < LargeCapPixels ? CapDetail.Medium : CapDetail.Large;

    /// <summary>The cap with an emblem raised on its top, in a pale colour that the tint barely touches.</summary>
    /// <param name="detail">
    /// The same surface through fewer of its points as the cap is drawn smaller, with the normals and colours
    /// the whole cap gives them. <see cref="CapDetail.Medium"/> keeps the ridged skirt and the shoulder whole
    /// and takes every other point round the flat top, where nothing varies around; <see cref="CapDetail.Small"/>
    /// (in a box on the conveyor, or flying into one) also keeps only the ridges' peak and groove and a few
    /// rows. The emblem is raised whole at every detail.
    /// </param>
    public static MeshData BuildCap(EmblemId emblem, CapDetail detail = CapDetail.Large)
    {
        const float outer = CapDiameter / 2f;
        const float bottom = -CapHeight / 2f;
        const float skirtTop = 0.0045f;
        const float segmentsPerRidge = 2;
        const int segments = (int)(CapRidges * segmentsPerRidge);

        var body = Grey(0.86f);
        var face = Grey(0.78f);
        var ring = Grey(1f);
        var profile = new List<(float Radius, float Y, Color Color)>();
        // Skirt: ridged, flaring a little towards its lower edge.
        const int skirtRows = 2;
        for (var k = 0; k <= skirtRows; k++)
        {
            var t = (float)k / skirtRows;
            profile.Add((outer - 0.0016f * t, bottom + (skirtTop - bottom) * t, body));
        }
        var skirtEnd = profile.Count - 1;
        // Shoulder: a quarter round from the skirt onto the top face.
        var shoulderRadius = outer - 0.0016f;
        const int shoulderRows = 3;
        for (var k = 1; k <= shoulderRows; k++)
        {
            var a = MathF.PI / 2f * k / shoulderRows;
            var r = CapTopEdge + (shoulderRadius - CapTopEdge) * MathF.Cos(a);
            var y = skirtTop + (CapShoulderTop - skirtTop) * MathF.Sin(a);
            profile.Add((r, y, k == shoulderRows ? face : body));
        }
        var shoulderEnd = profile.Count - 1;
        // Top face, domed, with a lighter ring; close rows give the ring crisp edges.
        float[] radii = [0.030f, 0.0262f, 0.0257f, 0.0225f, 0.0220f, 0.011f, 0f];
        foreach (var r in radii)
        {
            var color = r is < 0.0258f and > 0.0221f ? ring : face;
            profile.Add((r, CapTopAt(r), color));
        }

        float Crimp(float theta) => 0.5f + 0.5f * MathF.Cos(CapRidges * theta);
        float Depth(int row) => row <= skirtEnd
            ? 0.0024f * (1f - 0.35f * row / skirtEnd)
            : row <= shoulderEnd ? 0.0024f * 0.65f * (1f - (float)(row - skirtEnd) / (shoulderEnd - skirtEnd)) : 0f;

        // Small: one band across the straight skirt, two round the shoulder, the top's ring edges and its centre.
        var ringStart = shoulderEnd + 2;
        (int, int)[]? coarse = detail switch
        {
            CapDetail.Small =>
            [
                (0, 1), (skirtEnd, 1), (shoulderEnd - 1, 1), (shoulderEnd, 1),
                (ringStart, 2), (ringStart + 1, 2), (ringStart + 2, 2), (ringStart + 3, 2), (profile.Count - 1, 2),
            ],
            CapDetail.Medium => Enumerable.Range(0, profile.Count).Select(row => (row, row <= shoulderEnd ? 1 : 2)).ToArray(),
            _ => null,
        };
        var mesh = new MeshData();
        mesh.Lathe(profile, segments, coarse: coarse,
            radiusAt: (row, theta, r) => r - Depth(row) * (1f - Crimp(theta)),
            colorAt: (row, theta, c) =>
            {
                if (row > shoulderEnd)
                {
                    return c;
                }
                var shade = 0.62f + 0.38f * Crimp(theta);
                return Grey(c.R / 255f * shade);
            });

        // Underside: a flat disc meeting the skirt's ridged lower edge.
        var under = new Vector3[segments];
        for (var j = 0; j < segments; j++)
        {
            var theta = MathF.Tau * j / segments;
            var r = outer - Depth(0) * (1f - Crimp(theta));
            under[j] = new Vector3(r * MathF.Cos(theta), bottom, r * MathF.Sin(theta));
        }
        mesh.FlatPolygon(under, -Vector3.UnitY, Grey(0.45f));
        if (emblem != EmblemId.None) Emboss(mesh, emblem);
        return mesh;
    }

    /// <summary>The height of the cap's domed top at a distance from its axis.</summary>
    private static float CapTopAt(float r)
    {
        var u = r / CapTopEdge;
        return CapShoulderTop + (CapHeight / 2f - CapShoulderTop) * (1f - u * u);
    }

    /// <summary>
    /// Raises the emblem off the cap's dome: a top face following the dome and low walls bevelled outwards,
    /// so the light picks out its edge. The viewer's up is the board's far side.
    /// </summary>
    private static void Emboss(MeshData mesh, EmblemId emblem)
    {
        const float raise = 0.0011f;
        var colour = EmblemColor;
        Vector3 At(Vector2 p, float lift)
        {
            var q = p * EmblemRadius;
            return new Vector3(q.X, CapTopAt(q.Length()) + lift, -q.Y);
        }

        var triangles = Emblems.Triangles(emblem);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = mesh.Vertex(At(triangles[i], raise), Vector3.UnitY, colour);
            var b = mesh.Vertex(At(triangles[i + 1], raise), Vector3.UnitY, colour);
            var c = mesh.Vertex(At(triangles[i + 2], raise), Vector3.UnitY, colour);
            mesh.Triangle(a, b, c, Vector3.UnitY);
        }
        foreach (var outline in Emblems.Outlines(emblem))
        {
            for (var i = 0; i < outline.Length; i++)
            {
                var p0 = outline[i];
                var p1 = outline[(i + 1) % outline.Length];
                var edge = p1 - p0;
                // Outlines run counter-clockwise, so the outside is on the right of each edge.
                var side = Vector3.Normalize(new Vector3(edge.Y, 0f, edge.X));
                var normal = Vector3.Normalize(side + 0.6f * Vector3.UnitY);
                var a = mesh.Vertex(At(p0, -0.0003f), normal, colour);
                var b = mesh.Vertex(At(p1, -0.0003f), normal, colour);
                var c = mesh.Vertex(At(p1, raise), normal, colour);
                var d = mesh.Vertex(At(p0, raise), normal, colour);
                mesh.Triangle(a, b, c, normal);
                mesh.Triangle(a, c, d, normal);
            }
        }
    }

    /// <summary>
    /// A wooden crate: a raised frame of posts and rails on every edge, planks with dark gaps on every
    /// face and a diagonal brace on each side. Each plank's grey differs a little, like wood.
    /// </summary>
    public static MeshData BuildCrate()
    {
        const float h = 0.5f;
        const float frame = 0.11f;
        const float inner = h - frame;
        const float core = CrateCore;
        const float plankTop = 0.484f;
        const int planks = 3;
        const float gap = 0.022f;

        var mesh = new MeshData();
        var random = new Random(7);
        var frameColor = Grey(0.74f);
        mesh.Box(new Vector3(-core), new Vector3(core), Grey(0.3f));

        // Posts on the four vertical edges, rails between them on the top and bottom edges.
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sz = -1; sz <= 1; sz += 2)
            {
                mesh.Box(new Vector3(sx > 0 ? inner : -h, -h, sz > 0 ? inner : -h),
                    new Vector3(sx > 0 ? h : -inner, h, sz > 0 ? h : -inner), Shade(frameColor, random));
            }
        }
        for (var sy = -1; sy <= 1; sy += 2)
        {
            var y0 = sy > 0 ? inner : -h;
            var y1 = sy > 0 ? h : -inner;
            for (var s = -1; s <= 1; s += 2)
            {
                mesh.Box(new Vector3(-inner, y0, s > 0 ? inner : -h), new Vector3(inner, y1, s > 0 ? h : -inner),
                    Shade(frameColor, random));
                mesh.Box(new Vector3(s > 0 ? inner : -h, y0, -inner), new Vector3(s > 0 ? h : -inner, y1, inner),
                    Shade(frameColor, random));
            }
        }

        // Planks: on each face, inside the frame, running along the face's first axis.
        var width = (2f * inner - (planks - 1) * gap) / planks;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                for (var p = 0; p < planks; p++)
                {
                    var across0 = -inner + p * (width + gap);
                    var across1 = across0 + width;
                    var min = Place(axis, sign > 0 ? core : -plankTop, -inner, across0);
                    var max = Place(axis, sign > 0 ? plankTop : -core, inner, across1);
                    mesh.Box(Vector3.Min(min, max), Vector3.Max(min, max), Shade(Grey(0.95f), random));
                }
            }
        }

        // A diagonal brace across each side face, proud of the planks and flush with the frame.
        var diagonal = MathF.Sqrt(2f) * inner * 2f;
        var angle = MathF.Atan2(2f * inner, 2f * inner);
        for (var side = 0; side < 4; side++)
        {
            var yaw = Matrix4x4.CreateRotationY(MathF.PI / 2f * side);
            var tilt = Matrix4x4.CreateRotationZ(side % 2 == 0 ? angle : -angle);
            var centre = Vector3.Transform(new Vector3(0f, 0f, (plankTop + h) / 2f), yaw);
            mesh.OrientedBox(centre, new Vector3(diagonal / 2f - frame * 0.45f, frame * 0.42f, (h - plankTop) / 2f),
                tilt * yaw, Shade(frameColor, random));
        }
        return mesh;

        // Face normal along 'axis'; planks run along the next axis, stacked along the one after.
        static Vector3 Place(int axis, float normal, float along, float across) => axis switch
        {
            0 => new Vector3(normal, across, along),
            1 => new Vector3(along, normal, across),
            _ => new Vector3(along, across, normal),
        };
    }

    /// <summary>
    /// A drink can: rolled rims at both ends, a recessed lid and a darker band round the middle with a
    /// bright line at each edge.
    /// </summary>
    public static MeshData BuildCan()
    {
        var body = Grey(0.88f);
        var band = Grey(0.6f);
        var line = Grey(1f);
        var metal = Grey(0.86f);
        var lid = Grey(0.7f);
        (float, float, Color)[] profile =
        [
            (0f, -0.332f, lid),
            (0.12f, -0.338f, lid),
            (0.185f, -0.35f, metal),
            (0.205f, -0.35f, metal),
            (0.226f, -0.344f, metal),
            (0.240f, -0.331f, metal),
            (0.248f, -0.312f, metal),
            (0.25f, -0.292f, body),
            (0.25f, -0.1305f, body),
            (0.25f, -0.1295f, line),
            (0.25f, -0.1155f, line),
            (0.25f, -0.1145f, band),
            (0.25f, 0.1245f, band),
            (0.25f, 0.1255f, line),
            (0.25f, 0.1395f, line),
            (0.25f, 0.1405f, body),
            (0.25f, 0.255f, body),
            (0.246f, 0.282f, metal),
            (0.232f, 0.308f, metal),
            (0.218f, 0.325f, metal),
            (0.219f, 0.338f, metal),
            (0.216f, 0.348f, metal),
            (0.208f, 0.35f, metal),
            (0.2f, 0.343f, metal),
            (0.196f, 0.328f, lid),
            (0.12f, 0.326f, lid),
            (0f, 0.326f, lid),
        ];
        var mesh = new MeshData();
        mesh.Lathe(profile, 28);
        return mesh;
    }

    /// <summary>
    /// A round bomb: a dark body of diameter 0.8, a metal collar, a short curved fuse and a spark at its
    /// tip. Its colours are its own; it is drawn with a white tint.
    /// </summary>
    public static MeshData BuildBomb()
    {
        var bodyColor = new Color(38, 40, 50, 255);
        var collarColor = new Color(100, 102, 112, 255);
        var fuseColor = new Color(226, 204, 158, 255);
        var sparkOuter = new Color(255, 138, 28, 255);
        var sparkCore = new Color(255, 226, 96, 255);
        var mesh = new MeshData();

        mesh.Lathe(Arc(0.4f, 0f, 0f, -90f, 90f, 12, bodyColor), 24);
        mesh.Lathe(
        [
            (0.115f, 0.33f, collarColor), (0.115f, 0.425f, collarColor), (0.108f, 0.438f, collarColor),
            (0.09f, 0.442f, collarColor), (0f, 0.442f, collarColor),
        ], 24);

        // Fuse: a tube along a gentle curve from the collar, leaning towards +X.
        const int along = 12;
        const int around = 10;
        const float fuseRadius = 0.026f;
        var tube = new Vector3[along + 1, around];
        var tubeColors = new Color[along + 1, around];
        Vector3 Centre(float t) => new(0.1f * t * t, 0.43f + 0.16f * t, 0f);
        for (var i = 0; i <= along; i++)
        {
            var t = (float)i / along;
            var tangent = Vector3.Normalize(Centre(t + 0.01f) - Centre(t - 0.01f));
            var side = Vector3.Normalize(Vector3.Cross(tangent, Vector3.UnitZ));
            for (var j = 0; j < around; j++)
            {
                var phi = MathF.Tau * j / around;
                tube[i, j] = Centre(t) + fuseRadius * (MathF.Cos(phi) * side + MathF.Sin(phi) * Vector3.UnitZ);
                tubeColors[i, j] = i == along ? Grey(0.25f) : fuseColor;
            }
        }
        mesh.Grid(tube, tubeColors, wrap: true);

        // Spark: a small glowing core with spikes all round.
        var tip = Centre(1f) + new Vector3(0.014f, 0.035f, 0f);
        var core = Arc(0.042f, 0f, 0f, -90f, 90f, 6, sparkCore);
        var coreMesh = new MeshData();
        coreMesh.Lathe(core, 10);
        Append(mesh, coreMesh, Matrix4x4.CreateTranslation(tip));
        var spikes = new[]
        {
            new Vector3(0f, 1f, 0f), new Vector3(0.9f, 0.45f, 0.1f), new Vector3(-0.85f, 0.5f, -0.2f),
            new Vector3(0.3f, 0.4f, 0.9f), new Vector3(-0.2f, 0.45f, -0.9f), new Vector3(0.75f, -0.3f, -0.55f),
            new Vector3(-0.6f, -0.2f, 0.75f), new Vector3(-0.9f, -0.1f, 0.3f),
        };
        foreach (var direction in spikes)
        {
            Spike(mesh, tip, Vector3.Normalize(direction), 0.034f, 0.115f, 0.02f, sparkOuter);
        }
        return mesh;
    }

    /// <summary>
    /// A board tile 0.96 × 0.12 × 0.96 with rounded corners and a rounded top edge; its top face is at
    /// y = 0. The top is baked lightest and the sides darker, so a tinted board reads as raised tiles.
    /// </summary>
    public static MeshData BuildTile()
    {
        const float half = 0.48f;
        const float corner = 0.09f;
        const float bevel = 0.035f;
        const float depth = 0.12f;
        const int cornerSteps = 3;
        const int bevelSteps = 3;

        var topColor = Grey(1f);
        var sideColor = Grey(0.7f);
        // Perimeter directions and corner centres, turning from +X towards +Z like a lathe.
        var centres = new List<Vector3>();
        var directions = new List<Vector3>();
        (int X, int Z)[] corners = [(1, 1), (-1, 1), (-1, -1), (1, -1)];
        for (var c = 0; c < 4; c++)
        {
            var start = MathF.PI / 2f * c;
            for (var k = 0; k <= cornerSteps; k++)
            {
                var a = start + MathF.PI / 2f * k / cornerSteps;
                centres.Add(new Vector3(corners[c].X * (half - corner), 0f, corners[c].Z * (half - corner)));
                directions.Add(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
            }
        }
        // Rows from the bottom edge up and over the rounded top edge, as a lathe profile runs.
        var rows = new List<(float Inset, float Y, Color Color)> { (0f, -depth, sideColor) };
        for (var k = bevelSteps; k >= 0; k--)
        {
            var a = MathF.PI / 2f * k / bevelSteps;
            var t = (float)k / bevelSteps;
            rows.Add((bevel - bevel * MathF.Sin(a), -bevel + bevel * MathF.Cos(a), Lerp(topColor, sideColor, t * 0.6f)));
        }

        var cols = centres.Count;
        var points = new Vector3[rows.Count, cols];
        var colors = new Color[rows.Count, cols];
        for (var i = 0; i < rows.Count; i++)
        {
            for (var j = 0; j < cols; j++)
            {
                points[i, j] = centres[j] + directions[j] * (corner - rows[i].Inset) + new Vector3(0f, rows[i].Y, 0f);
                colors[i, j] = rows[i].Color;
            }
        }
        var mesh = new MeshData();
        mesh.Grid(points, colors, wrap: true);
        var topLoop = new Vector3[cols];
        var bottomLoop = new Vector3[cols];
        for (var j = 0; j < cols; j++)
        {
            topLoop[j] = points[rows.Count - 1, j];
            bottomLoop[j] = points[0, j];
        }
        mesh.FlatPolygon(topLoop, Vector3.UnitY, topColor);
        mesh.FlatPolygon(bottomLoop, -Vector3.UnitY, Grey(0.45f));
        return mesh;
    }

    /// <summary>A circular arc profile (degrees from the equator), centred at (cr, cy).</summary>
    private static List<(float Radius, float Y, Color Color)> Arc(float radius, float cr, float cy,
        float fromDegrees, float toDegrees, int steps, Color color)
    {
        var profile = new List<(float, float, Color)>(steps + 1);
        for (var k = 0; k <= steps; k++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * k / steps) * MathF.PI / 180f;
            profile.Add((MathF.Max(0f, cr + radius * MathF.Cos(a)), cy + radius * MathF.Sin(a), color));
        }
        // Exact poles, so the lathe closes without a pinhole.
        if (fromDegrees <= -90f)
        {
            profile[0] = (0f, cy - radius, color);
        }
        if (toDegrees >= 90f)
        {
            profile[^1] = (0f, cy + radius, color);
        }
        return profile;
    }

    private static Vector3[] Circle(float radius, float y, int segments)
    {
        var loop = new Vector3[segments];
        for (var j = 0; j < segments; j++)
        {
            var theta = MathF.Tau * j / segments;
            loop[j] = new Vector3(radius * MathF.Cos(theta), y, radius * MathF.Sin(theta));
        }
        return loop;
    }

    /// <summary>A flat-shaded three-sided spike from <paramref name="centre"/> along <paramref name="direction"/>.</summary>
    private static void Spike(MeshData mesh, Vector3 centre, Vector3 direction, float baseDistance, float length,
        float baseRadius, Color color)
    {
        var helper = MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var e1 = Vector3.Normalize(Vector3.Cross(direction, helper));
        var e2 = Vector3.Cross(direction, e1);
        var apex = centre + direction * length;
        Span<Vector3> ring = stackalloc Vector3[3];
        for (var k = 0; k < 3; k++)
        {
            var a = MathF.Tau * k / 3f;
            ring[k] = centre + direction * baseDistance + baseRadius * (MathF.Cos(a) * e1 + MathF.Sin(a) * e2);
        }
        for (var k = 0; k < 3; k++)
        {
            var p0 = ring[k];
            var p1 = ring[(k + 1) % 3];
            var outward = Vector3.Normalize(Vector3.Cross(p1 - p0, apex - p0));
            if (Vector3.Dot(outward, (p0 + p1 + apex) / 3f - centre - direction * baseDistance) < 0f)
            {
                outward = -outward;
            }
            var a = mesh.Vertex(p0, outward, color);
            var b = mesh.Vertex(p1, outward, color);
            var c = mesh.Vertex(apex, outward, color);
            mesh.Triangle(a, b, c, outward);
        }
    }

    private static void Append(MeshData target, MeshData source, Matrix4x4 transform)
    {
        var offset = target.VertexCount;
        for (var i = 0; i < source.VertexCount; i++)
        {
            target.Vertex(Vector3.Transform(source.Positions[i], transform),
                Vector3.TransformNormal(source.Normals[i], transform), source.Colors[i]);
        }
        foreach (var index in source.Indices)
        {
            target.Indices.Add((ushort)(index + offset));
        }
    }

    private static Color Shade(Color color, Random random)
    {
        var k = 0.88f + 0.12f * (float)random.NextDouble();
        return Grey(color.R / 255f * k);
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
}
