using System.Numerics;
using CapChain.Engine.Visuals;

namespace CapChain.Desktop.Rendering.Meshes;

/// <summary>
/// The emblems as flat shapes of our own, within the unit circle, x to the right and y up as the viewer
/// sees them. The same triangles emboss a cap's top, mark a line and are drawn on an icon, so an emblem
/// looks the same wherever it appears.
/// </summary>
internal static class Emblems
{
    private static readonly Dictionary<EmblemId, Vector2[]> Cache = new();

    /// <summary>Every emblem that has a shape.</summary>
    public static readonly EmblemId[] All = [EmblemId.Ring, EmblemId.Star, EmblemId.Drop, EmblemId.Leaf, EmblemId.Bolt];

    /// <summary>The emblem's outlines: simple polygons, counter-clockwise.</summary>
    public static IReadOnlyList<Vector2[]> Outlines(EmblemId emblem) => emblem switch
    {
        EmblemId.Ring => Ring(0.9f, 0.5f, 24),
        EmblemId.Star => [Star(5, 1f, 0.42f)],
        EmblemId.Drop => [Drop()],
        EmblemId.Leaf => Leaf(),
        EmblemId.Bolt => [CounterClockwise(Bolt())],
        _ => [],
    };

    /// <summary>The emblem as triangles, three points each, counter-clockwise; built once per emblem.</summary>
    public static Vector2[] Triangles(EmblemId emblem)
    {
        if (Cache.TryGetValue(emblem, out var triangles)) return triangles;
        var list = new List<Vector2>();
        foreach (var outline in Outlines(emblem)) Triangulate(outline, list);
        triangles = list.ToArray();
        Cache[emblem] = triangles;
        return triangles;
    }

    private static List<Vector2[]> Ring(float outer, float inner, int segments)
    {
        // Quads round the ring: each one a convex piece, so the hole needs no special case.
        var pieces = new List<Vector2[]>(segments);
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var b = MathF.Tau * (i + 1) / segments;
            pieces.Add([Polar(inner, a), Polar(outer, a), Polar(outer, b), Polar(inner, b)]);
        }
        return pieces;
    }

    private static Vector2[] Star(int points, float outer, float inner)
    {
        var loop = new Vector2[points * 2];
        for (var i = 0; i < loop.Length; i++)
        {
            loop[i] = Polar(i % 2 == 0 ? outer : inner, MathF.PI / 2f + MathF.PI * i / points);
        }
        return loop;
    }

    /// <summary>A drop: a round belly below, a point on top where the sides leave the belly at a tangent.</summary>
    private static Vector2[] Drop()
    {
        const float radius = 0.58f;
        const int steps = 20;
        var centre = new Vector2(0f, -0.36f);
        var apex = new Vector2(0f, 1f);
        var side = MathF.Acos(radius / (apex.Y - centre.Y));
        // From the apex down the left side, round the belly, up the right side.
        var from = MathF.PI / 2f + side;
        var to = MathF.PI / 2f - side + MathF.Tau;
        var loop = new List<Vector2> { apex };
        for (var k = 0; k <= steps; k++)
        {
            loop.Add(centre + Polar(radius, from + (to - from) * k / steps));
        }
        return loop.ToArray();
    }

    /// <summary>A leaf at a slant: two halves of a lens with a vein between them.</summary>
    private static List<Vector2[]> Leaf()
    {
        const int steps = 12;
        const float width = 0.5f;
        const float vein = 0.07f;
        const float halfLength = 0.95f;
        var turn = Matrix3x2.CreateRotation(MathF.PI / 4f);
        var halves = new List<Vector2[]>();
        foreach (var side in new[] { 1f, -1f })
        {
            var loop = new Vector2[steps + 1];
            for (var k = 0; k <= steps; k++)
            {
                var t = -1f + 2f * k / steps;
                var y = k == 0 || k == steps ? vein : vein + (width - vein) * (1f - t * t);
                var x = t * halfLength;
                loop[k] = Vector2.Transform(new Vector2(x, side * y), turn);
            }
            halves.Add(CounterClockwise(loop));
        }
        return halves;
    }

    private static Vector2[] Bolt() =>
    [
        new(0.1f, 0.92f), new(-0.48f, -0.07f), new(-0.07f, -0.07f), new(-0.28f, -0.92f),
        new(0.5f, 0.18f), new(0.09f, 0.18f), new(0.38f, 0.9f),
    ];

    private static Vector2[] CounterClockwise(Vector2[] loop) => Area(loop) < 0f ? loop.Reverse().ToArray() : loop;

    private static Vector2 Polar(float r, float a) => new(r * MathF.Cos(a), r * MathF.Sin(a));

    private static float Area(IReadOnlyList<Vector2> loop)
    {
        var sum = 0f;
        for (var i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2f;
    }

    /// <summary>Ear clipping of a simple polygon; counter-clockwise triangles out whatever the loop's turn.</summary>
    private static void Triangulate(Vector2[] outline, List<Vector2> triangles)
    {
        var loop = CounterClockwise(outline).ToList();
        var guard = loop.Count * loop.Count;
        while (loop.Count > 3 && guard-- > 0)
        {
            for (var i = 0; i < loop.Count; i++)
            {
                var a = loop[(i + loop.Count - 1) % loop.Count];
                var b = loop[i];
                var c = loop[(i + 1) % loop.Count];
                if (Cross(b - a, c - b) <= 1e-7f) continue;
                var inside = false;
                foreach (var p in loop)
                {
                    if (p != a && p != b && p != c && InTriangle(p, a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside) continue;
                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
                loop.RemoveAt(i);
                break;
            }
        }
        if (loop.Count == 3)
        {
            triangles.Add(loop[0]);
            triangles.Add(loop[1]);
            triangles.Add(loop[2]);
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
