using System.Numerics;
using Raylib_cs;

namespace CapChain.Desktop.Rendering.Meshes;

/// <summary>
/// A mesh in plain managed lists: positions, unit normals, vertex colours and a triangle list whose
/// front faces wind counter-clockwise seen from outside (raylib culls the back faces).
/// </summary>
internal sealed class MeshData
{
    private const float DegenerateArea = 1e-14f;

    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Color> Colors { get; } = new();
    public List<ushort> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int Vertex(Vector3 position, Vector3 normal, Color color)
    {
        if (Positions.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException("A mesh holds at most 65536 vertices (16-bit indices)");
        }
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        Colors.Add(color);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, wound so that its front faces <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (cross.LengthSquared() < DegenerateArea)
        {
            return;
        }
        if (Vector3.Dot(cross, outward) < 0f)
        {
            (b, c) = (c, b);
        }
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>A flat convex polygon, fanned from its centroid, all its vertices sharing one normal.</summary>
    public void FlatPolygon(IReadOnlyList<Vector3> loop, Vector3 normal, Color color)
    {
        var centre = Vector3.Zero;
        foreach (var p in loop)
        {
            centre += p;
        }
        centre /= loop.Count;
        var hub = Vertex(centre, normal, color);
        var first = Positions.Count;
        foreach (var p in loop)
        {
            Vertex(p, normal, color);
        }
        for (var i = 0; i < loop.Count; i++)
        {
            Triangle(hub, first + i, first + (i + 1) % loop.Count, normal);
        }
    }

    /// <summary>An axis-aligned box with flat faces.</summary>
    public void Box(Vector3 min, Vector3 max, Color color) =>
        OrientedBox((min + max) / 2f, (max - min) / 2f, Matrix4x4.Identity, color);

    /// <summary>A box of half extents <paramref name="half"/>, rotated by <paramref name="rotation"/> about its centre.</summary>
    public void OrientedBox(Vector3 centre, Vector3 half, Matrix4x4 rotation, Color color)
    {
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var axis = 0; axis < 3; axis++)
        {
            var u = axes[(axis + 1) % 3];
            var v = axes[(axis + 2) % 3];
            var n = axes[axis];
            var hn = Component(half, axis);
            var hu = Component(half, (axis + 1) % 3);
            var hv = Component(half, (axis + 2) % 3);
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var normal = Vector3.TransformNormal(n * sign, rotation);
                Span<Vector3> corners =
                [
                    n * sign * hn - u * hu - v * hv,
                    n * sign * hn + u * hu - v * hv,
                    n * sign * hn + u * hu + v * hv,
                    n * sign * hn - u * hu + v * hv,
                ];
                var first = Positions.Count;
                foreach (var corner in corners)
                {
                    Vertex(centre + Vector3.Transform(corner, rotation), normal, color);
                }
                Triangle(first, first + 1, first + 2, normal);
                Triangle(first, first + 2, first + 3, normal);
            }
        }
    }

    /// <summary>The normals <see cref="Grid"/> gives the points of a grid.</summary>
    public static Vector3[,] GridNormals(Vector3[,] points, bool wrap)
    {
        var rows = points.GetLength(0);
        var cols = points.GetLength(1);
        var normals = new Vector3[rows, cols];
        var degenerate = new bool[rows];
        for (var i = 0; i < rows; i++)
        {
            var allZero = true;
            for (var j = 0; j < cols; j++)
            {
                var up = points[Math.Min(i + 1, rows - 1), j] - points[Math.Max(i - 1, 0), j];
                var jn = wrap ? (j + 1) % cols : Math.Min(j + 1, cols - 1);
                var jp = wrap ? (j + cols - 1) % cols : Math.Max(j - 1, 0);
                var around = points[i, jn] - points[i, jp];
                var n = Vector3.Cross(up, around);
                if (n.LengthSquared() > 1e-20f)
                {
                    normals[i, j] = Vector3.Normalize(n);
                    allZero = false;
                }
            }
            degenerate[i] = allZero;
        }
        for (var i = 0; i < rows; i++)
        {
            if (!degenerate[i])
            {
                continue;
            }
            var neighbour = i > 0 && !degenerate[i - 1] ? i - 1 : Math.Min(i + 1, rows - 1);
            var sum = Vector3.Zero;
            for (var j = 0; j < cols; j++)
            {
                sum += normals[neighbour, j];
            }
            var pole = sum.LengthSquared() > 0f ? Vector3.Normalize(sum) : Vector3.UnitY;
            for (var j = 0; j < cols; j++)
            {
                normals[i, j] = pole;
            }
        }

        return normals;
    }

    /// <summary>
    /// The same surface as <see cref="Grid"/> (closed around) with fewer vertices: only the rows listed,
    /// each taking every <c>Step</c>-th column, with the normals and colours the whole grid gives them. A
    /// row may take twice the step of the row before it, which a strip of three triangles per pair joins.
    /// </summary>
    public void CoarseGrid(Vector3[,] points, Color[,] colors, IReadOnlyList<(int Row, int Step)> rows)
    {
        var cols = points.GetLength(1);
        var normals = GridNormals(points, wrap: true);
        var starts = new int[rows.Count];
        for (var k = 0; k < rows.Count; k++)
        {
            var (row, step) = rows[k];
            if (cols % step != 0) throw new ArgumentException($"a step of {step} does not divide {cols} columns", nameof(rows));
            starts[k] = Positions.Count;
            for (var j = 0; j < cols; j += step) Vertex(points[row, j], normals[row, j], colors[row, j]);
        }
        for (var k = 0; k + 1 < rows.Count; k++)
        {
            var (lowRow, low) = rows[k];
            var (highRow, high) = rows[k + 1];
            if (high != low && high != 2 * low) throw new ArgumentException("a row takes the step of the row before it or twice it", nameof(rows));
            // Index of column j (a multiple of the row's step) in row k's vertices.
            int At(int k2, int j, int step) => starts[k2] + (j % cols) / step;
            Vector3 Out(int row, int j) => normals[row, j % cols];
            for (var j = 0; j < cols; j += high)
            {
                var a = At(k, j, low);
                var b = At(k + 1, j, high);
                var d = At(k + 1, j + high, high);
                if (high == low)
                {
                    var c = At(k, j + low, low);
                    Triangle(a, b, c, Out(lowRow, j) + Out(highRow, j) + Out(lowRow, j + low));
                    Triangle(b, d, c, Out(highRow, j) + Out(highRow, j + high) + Out(lowRow, j + low));
                    continue;
                }
                var m = At(k, j + low, low);
                var e = At(k, j + high, low);
                Triangle(a, b, m, Out(lowRow, j) + Out(highRow, j) + Out(lowRow, j + low));
                Triangle(m, b, d, Out(lowRow, j + low) + Out(highRow, j) + Out(highRow, j + high));
                Triangle(m, d, e, Out(lowRow, j + low) + Out(highRow, j + high) + Out(lowRow, j + high));
            }
        }
    }

    /// <summary>
    /// A smooth surface through a grid of points: rows run along the profile, columns around it. Normals
    /// come from the grid's own differences, as cross(along rows, around), so a profile traced from the
    /// bottom outwards and up, with columns turning from +X towards +Z, faces outwards. A row whose
    /// points all coincide (a pole) takes the average of its neighbour row's normals.
    /// </summary>
    public void Grid(Vector3[,] points, Color[,] colors, bool wrap)
    {
        var rows = points.GetLength(0);
        var cols = points.GetLength(1);
        var normals = GridNormals(points, wrap);

        var first = Positions.Count;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++)
            {
                Vertex(points[i, j], normals[i, j], colors[i, j]);
            }
        }
        var lastCol = wrap ? cols : cols - 1;
        for (var i = 0; i < rows - 1; i++)
        {
            for (var j = 0; j < lastCol; j++)
            {
                var j1 = (j + 1) % cols;
                var a = first + i * cols + j;
                var b = first + (i + 1) * cols + j;
                var c = first + i * cols + j1;
                var d = first + (i + 1) * cols + j1;
                Triangle(a, b, c, normals[i, j] + normals[i + 1, j] + normals[i, j1]);
                Triangle(b, d, c, normals[i + 1, j] + normals[i + 1, j1] + normals[i, j1]);
            }
        }
    }

    /// <summary>
    /// A surface of revolution about the Y axis. Each profile entry is (radius, height, colour); the
    /// optional functions reshape a row's radius or colour by angle (for ridges).
    /// </summary>
    /// <param name="coarse">When given, only these rows at these steps (see <see cref="CoarseGrid"/>).</param>
    public void Lathe(IReadOnlyList<(float Radius, float Y, Color Color)> profile, int segments,
        Func<int, float, float, float>? radiusAt = null, Func<int, float, Color, Color>? colorAt = null,
        IReadOnlyList<(int Row, int Step)>? coarse = null)
    {
        var points = new Vector3[profile.Count, segments];
        var colors = new Color[profile.Count, segments];
        for (var i = 0; i < profile.Count; i++)
        {
            var (radius, y, color) = profile[i];
            for (var j = 0; j < segments; j++)
            {
                var theta = MathF.Tau * j / segments;
                var r = radiusAt?.Invoke(i, theta, radius) ?? radius;
                points[i, j] = new Vector3(r * MathF.Cos(theta), y, r * MathF.Sin(theta));
                colors[i, j] = colorAt?.Invoke(i, theta, color) ?? color;
            }
        }
        if (coarse is null) Grid(points, colors, wrap: true);
        else CoarseGrid(points, colors, coarse);
    }

    public void CopyTo(Span<Vector3> positions, Span<Vector3> normals, Span<Color> colors, Span<ushort> indices)
    {
        Positions.CopyTo(positions);
        Normals.CopyTo(normals);
        Colors.CopyTo(colors);
        Indices.CopyTo(indices);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
