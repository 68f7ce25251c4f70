/*
 * Checks the geometry of the renderer's meshes as plain lists of positions, normals, colours and
 * indices. Build fetches a registered model by its id, while ModelMeshes.BuildCap makes caps with
 * a chosen emblem and level of detail. The general tests cover size, valid indices, winding and
 * normals; the rest cover the caps, their emblems, the bomb and the tile. Triangles are read as
 * three consecutive indices throughout, and colour alpha below 255 marks the vertices of an
 * emblem.
 */
using System.Numerics;
using CapChain.Desktop.Rendering;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Engine.Visuals;

namespace CapChain.Desktop.Tests.Rendering;

// The meshes are plain managed data, so their shape is checked here without a window.
public class ModelMeshesTests
{
    /// <summary>
    /// Applies to the straight-line distance between two corners, not to each axis by itself.
    /// </summary>
    private const float Tolerance = 0.0015f;

    public static TheoryData<ModelId> AllIds => new(ModelLibrary.Ids);

    /// <summary>
    /// Single throws when an id is missing or registered twice, so each lookup also checks that it
    /// is there exactly once.
    /// </summary>
    private static MeshData Build(ModelId id) => ModelMeshes.All.Single(entry => entry.Id == id).Build();

    [Fact]
    public void Every_model_the_renderer_asks_for_has_an_id()
    {
        // The sequences are compared in order, so reordering ModelLibrary.Ids fails the test as
        // well.
        Assert.Equal(
            [ModelId.Cube, ModelId.Sphere, ModelId.Cylinder, ModelId.Quad, ModelId.Cap, ModelId.Crate, ModelId.Can, ModelId.Bomb, ModelId.Tile],
            ModelLibrary.Ids);
    }

    [Theory]
    // id, min corner, max corner (model space, y up)
    [InlineData(ModelId.Cube, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(ModelId.Sphere, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(ModelId.Cylinder, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(ModelId.Quad, -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(ModelId.Cap, -0.04f, -0.011f, -0.04f, 0.04f, 0.011f, 0.04f)]
    [InlineData(ModelId.Crate, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(ModelId.Can, -0.25f, -0.35f, -0.25f, 0.25f, 0.35f, 0.25f)]
    [InlineData(ModelId.Tile, -0.48f, -0.12f, -0.48f, 0.48f, 0f, 0.48f)]
    public void Each_model_has_its_stated_size(ModelId id, float minX, float minY, float minZ,
        float maxX, float maxY, float maxZ)
    {
        var (min, max) = Build(id).Bounds();

        AssertNear(new Vector3(minX, minY, minZ), min);
        AssertNear(new Vector3(maxX, maxY, maxZ), max);
    }

    [Fact]
    public void The_bomb_body_is_08_across_with_the_fuse_and_spark_above_it()
    {
        var (min, max) = Build(ModelId.Bomb).Bounds();

        AssertNear(new Vector3(-0.4f, -0.4f, -0.4f), min);
        Assert.InRange(max.X, 0.39f, 0.41f);
        // A body centred on the origin and 0.8 across ends at 0.4, so a top of 0.6 or more has to
        // come from the parts above it.
        Assert.InRange(max.Y, 0.6f, 0.8f);
    }

    [Theory]
    [MemberData(nameof(AllIds))]
    public void Each_mesh_is_well_formed(ModelId id)
    {
        var mesh = Build(id);

        // 65536 vertices is the limit for 16-bit indices, which run from 0 to 65535.
        Assert.InRange(mesh.VertexCount, 3, ushort.MaxValue + 1);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Count);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Count);
        Assert.Equal(0, mesh.Indices.Count % 3);
        Assert.All(mesh.Indices, index => Assert.InRange(index, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(mesh.Colors, c => Assert.Equal(255, c.A));
    }

    [Theory]
    [MemberData(nameof(AllIds))]
    public void Every_triangle_winds_counter_clockwise_towards_its_normals(ModelId id)
    {
        var mesh = Build(id);

        for (var t = 0; t < mesh.Indices.Count; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise. For a
            // = (0, 0, 0), b = (0, 0, 1), c = (1, 0, 0) it is (0, 1, 0), straight up. Its length
            // is zero when the corners coincide or lie on one line.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.LengthSquared() > 0f, $"{id}: triangle {t / 3} has no area");
            // The three normals are summed because on a rounded surface they differ from corner to
            // corner; the triangle only has to agree with their common direction.
            var normals = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{id}: triangle {t / 3} faces away from its normals");
        }
    }

    /// <summary>
    /// centreY is the middle of the model's height: the tile runs from -0.12 to 0, which gives
    /// -0.06, and the others are centred on the origin.
    /// </summary>
    [Theory]
    [InlineData(ModelId.Cube, 0f)]
    [InlineData(ModelId.Sphere, 0f)]
    [InlineData(ModelId.Cylinder, 0f)]
    // (The can is left out: the inner wall of its top rim rightly faces the axis.)
    [InlineData(ModelId.Tile, -0.06f)]
    [InlineData(ModelId.Cap, 0f)]
    public void Normals_of_a_solid_point_out_of_it(ModelId id, float centreY)
    {
        var mesh = Build(id);
        var centre = new Vector3(0f, centreY, 0f);

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // The small negative limit leaves room for rounding where a normal is at right angles
            // to the line from the centre.
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i] - centre) > -1e-4f,
                $"{id}: vertex {i} at {mesh.Positions[i]} has an inward normal {mesh.Normals[i]}");
        }
    }

    public static TheoryData<EmblemId> AllEmblems => new(Emblems.All);

    [Theory]
    [MemberData(nameof(AllEmblems))]
    public void A_cap_with_an_emblem_is_well_formed_and_the_emblem_stands_proud_of_its_top(EmblemId emblem)
    {
        var plain = Build(ModelId.Cap);
        var mesh = ModelMeshes.BuildCap(emblem);
        // The height of the cap without an emblem, which the emblem has to exceed.
        var plainTop = plain.Bounds().Max.Y;

        Assert.All(mesh.Indices, index => Assert.InRange(index, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (var t = 0; t < mesh.Indices.Count; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // A triangle without area fails here too, since its cross product is zero and so is
            // the dot product.
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0f, $"{emblem}: triangle {t / 3} faces away");
        }
        // The emblem: the vertices that take little of the tint, inside the top's lighter ring, the highest of the cap.
        var marks = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Colors[i].A < 255).ToArray();
        // Needed before the checks below: Assert.All passes on an empty array, and Max throws on
        // one.
        Assert.NotEmpty(marks);
        Assert.All(marks, i => Assert.True(new Vector2(mesh.Positions[i].X, mesh.Positions[i].Z).Length() <= ModelMeshes.EmblemRadius + 1e-5f));
        Assert.True(marks.Max(i => mesh.Positions[i].Y) > plainTop, $"{emblem} does not rise above the cap's top");
        Assert.All(Enumerable.Range(0, mesh.VertexCount).Except(marks), i => Assert.Equal(255, mesh.Colors[i].A));
    }

    public static TheoryData<EmblemId> EveryCap => new(Emblems.All.Prepend(EmblemId.None));

    /// <summary>Each cap at each coarser detail, with the share of the full cap's triangles and vertices it may keep (its emblem aside).</summary>
    public static TheoryData<EmblemId, CapDetail, double, double> EveryCoarserCap()
    {
        var data = new TheoryData<EmblemId, CapDetail, double, double>();
        foreach (var emblem in Emblems.All.Prepend(EmblemId.None))
        {
            // The shares are triangles first, then vertices. The divisor is written as 2.0 because
            // 1 / 2 in whole numbers would be 0.
            data.Add(emblem, CapDetail.Small, 1 / 2.0, 3 / 5.0);
            data.Add(emblem, CapDetail.Medium, 3 / 4.0, 4 / 5.0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCoarserCap))]
    public void A_coarser_cap_is_the_full_cap_through_fewer_of_its_points(EmblemId emblem, CapDetail detail, double triangleShare, double vertexShare)
    {
        var full = ModelMeshes.BuildCap(emblem);
        var small = ModelMeshes.BuildCap(emblem, detail);

        // Every point of the small cap is a point of the full one, lit and coloured as there.
        var points = Enumerable.Range(0, full.VertexCount).ToLookup(i => full.Positions[i]);
        for (var i = 0; i < small.VertexCount; i++)
        {
            // Positions must match exactly, so a coarser cap has to reuse the full cap's points
            // and not work out new ones. Several vertices can share a position with different
            // normals, and one full match among them is enough. A position the lookup does not
            // know gives an empty group, which fails the assertion.
            Assert.Contains(points[small.Positions[i]], k => full.Normals[k] == small.Normals[i] && full.Colors[k].Equals(small.Colors[i]));
        }
        // Exact equality again: the outermost points have to survive the thinning.
        Assert.Equal(full.Bounds(), small.Bounds());
        Assert.All(small.Indices, index => Assert.InRange(index, 0, small.VertexCount - 1));
        for (var t = 0; t < small.Indices.Count; t += 3)
        {
            int a = small.Indices[t], b = small.Indices[t + 1], c = small.Indices[t + 2];
            var face = Vector3.Cross(small.Positions[b] - small.Positions[a], small.Positions[c] - small.Positions[a]);
            Assert.True(Vector3.Dot(face, small.Normals[a] + small.Normals[b] + small.Normals[c]) > 0f, $"{emblem}: triangle {t / 3} faces away");
        }
        // The emblem is kept whole; the cap round it costs its share or less.
        var emblemVertices = full.Colors.Count(c => c.A < 255);
        Assert.Equal(emblemVertices, small.Colors.Count(c => c.A < 255));
        // The emblem's triangles are what the full cap has beyond the plain one, and they are
        // taken off both sides before the share applies. If the full cap had 1000 triangles and
        // the plain one 900, the emblem would count 100, and a share of one half would allow 100 +
        // 450 = 550.
        var emblemTriangles = full.TriangleCount - ModelMeshes.BuildCap().TriangleCount;
        Assert.True(small.TriangleCount - emblemTriangles <= (full.TriangleCount - emblemTriangles) * triangleShare,
            $"{emblem}: {small.TriangleCount} triangles against {full.TriangleCount}");
        Assert.True(small.VertexCount - emblemVertices <= (full.VertexCount - emblemVertices) * vertexShare,
            $"{emblem}: {small.VertexCount} vertices against {full.VertexCount}");
    }

    [Theory]
    [InlineData(CapDetail.Small)]
    [InlineData(CapDetail.Medium)]
    public void A_coarser_cap_closes_round_its_skirt_and_its_top(CapDetail detail)
    {
        // Every edge of a closed surface is shared by exactly two triangles.
        var mesh = ModelMeshes.BuildCap(EmblemId.None, detail);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < mesh.Indices.Count; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var p = mesh.Positions[mesh.Indices[t + k]];
                var q = mesh.Positions[mesh.Indices[t + (k + 1) % 3]];
                // Edges are keyed by position, not index, because vertices that differ only in
                // normal or colour are separate entries at the same point. Putting the smaller end
                // first, by X, then Y, then Z, gives both directions of an edge the same key.
                var key = p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z))) ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // A count of 1 means an open border, and 3 or more means surfaces that meet where they
        // should not.
        Assert.All(edges, edge => Assert.Equal(2, edge.Value));
    }

    [Fact]
    public void Every_emblem_covers_a_shape_of_its_own()
    {
        // Each emblem's triangles as a coarse picture; any two pictures differ in a good share of their cells.
        const int cells = 24;
        bool[] Picture(EmblemId emblem)
        {
            var triangles = Emblems.Triangles(emblem);
            var picture = new bool[cells * cells];
            for (var y = 0; y < cells; y++)
            for (var x = 0; x < cells; x++)
            {
                // The centre of the cell, mapped to the range -1 to 1: column 0 gives 0.5 / 24 * 2
                // - 1, about -0.958, and column 23 gives about 0.958.
                var p = new Vector2((x + 0.5f) / cells * 2f - 1f, (y + 0.5f) / cells * 2f - 1f);
                // Stops at the first triangle that covers the cell, so overlapping triangles count
                // once.
                for (var i = 0; i < triangles.Length && !picture[y * cells + x]; i += 3)
                {
                    picture[y * cells + x] = InTriangle(p, triangles[i], triangles[i + 1], triangles[i + 2]);
                }
            }
            return picture;
        }

        var pictures = Emblems.All.ToDictionary(e => e, Picture);
        // With 24 * 24 = 576 cells, whole-number division makes the range 57 to 432 covered cells.
        Assert.All(pictures, entry => Assert.InRange(entry.Value.Count(c => c), cells * cells / 10, cells * cells * 3 / 4));
        // The b > a filter visits each pair once and keeps an emblem from being compared with
        // itself.
        foreach (var a in Emblems.All)
        foreach (var b in Emblems.All.Where(b => b > a))
        {
            var differ = pictures[a].Zip(pictures[b]).Count(pair => pair.First != pair.Second);
            // 576 / 8 is 72, so two pictures must differ in at least 73 cells.
            Assert.True(differ > cells * cells / 8, $"{a} and {b} differ in only {differ} cells");
        }

        static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
            // The point is inside when it lies to the left of, or on, all three edges, which holds
            // only for corners given counter-clockwise. For (0, 0), (1, 0), (0, 1) and the point
            // (0.25, 0.25) the products are 0.25, 0.5 and 0.25.
            return Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
        }
    }

    [Fact]
    public void The_cap_rim_has_21_ridges()
    {
        var mesh = Build(ModelId.Cap);
        // The skirt's lower edge: the lowest ring that is not the flat underside.
        var edge = Enumerable.Range(0, mesh.VertexCount)
            .Where(i => MathF.Abs(mesh.Positions[i].Y + ModelMeshes.CapHeight / 2f) < 1e-6f && mesh.Normals[i].Y > -0.5f)
            .Select(i => mesh.Positions[i])
            .OrderBy(p => MathF.Atan2(p.Z, p.X))
            .Select(p => new Vector2(p.X, p.Z).Length())
            .ToArray();

        var peaks = 0;
        for (var k = 0; k < edge.Length; k++)
        {
            // Adding the length before subtracting 1 keeps the index from going negative at k = 0,
            // so the ring closes on itself.
            var before = edge[(k + edge.Length - 1) % edge.Length];
            var after = edge[(k + 1) % edge.Length];
            // Strict on one side only, so a ridge with a flat top counts once: in radii 1, 2, 2, 1
            // the first 2 is a peak and the second is not.
            if (edge[k] > before && edge[k] >= after)
            {
                peaks++;
            }
        }
        Assert.Equal(ModelMeshes.CapRidges, peaks);
    }

    [Fact]
    public void The_cap_top_carries_a_lighter_ring_between_a_darker_centre_and_edge()
    {
        var mesh = Build(ModelId.Cap);
        // Takes the vertex on the cap's top whose distance from the axis is nearest to the radius
        // asked for. The height limit of 0.009 lies just under the cap's top at 0.011. Reading red
        // alone is enough, as the last assertion holds the three channels equal.
        byte GreyAt(float radius) => Enumerable.Range(0, mesh.VertexCount)
            .Where(i => mesh.Normals[i].Y > 0.9f && mesh.Positions[i].Y > 0.009f)
            .OrderBy(i => MathF.Abs(new Vector2(mesh.Positions[i].X, mesh.Positions[i].Z).Length() - radius))
            .Select(i => mesh.Colors[i].R)
            .First();

        Assert.True(GreyAt(0.024f) > GreyAt(0f));
        Assert.True(GreyAt(0.024f) > GreyAt(0.029f));
        // Grey levels only, so the tint alone gives the kind's colour.
        Assert.All(mesh.Colors, c => Assert.True(c.R == c.G && c.G == c.B));
    }

    [Fact]
    public void The_bomb_brings_its_own_colours()
    {
        var mesh = Build(ModelId.Bomb);

        // The limit of 0.3 stays below 0.4, the top of a body 0.8 across, so the fuse and spark
        // are not held to the dark colour.
        Assert.All(Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Positions[i].Y < 0.3f),
            i => Assert.True(mesh.Colors[i].R < 64, "the body is dark"));
        Assert.Contains(mesh.Colors, c => c.R > 200 && c.G is > 100 and < 180 && c.B < 60); // orange spark
        Assert.Contains(mesh.Colors, c => c.R > 200 && c.G > 180 && c.B is > 120 and < 200); // beige fuse
    }

    [Fact]
    public void The_tile_top_is_flat_at_height_zero()
    {
        var mesh = Build(ModelId.Tile);
        // Only normals that point almost straight up are taken, which leaves out the slope of the
        // bevel.
        var top = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i].Y > 0.999f).ToArray();

        Assert.NotEmpty(top);
        // Compared after rounding to five decimals.
        Assert.All(top, i => Assert.Equal(0f, mesh.Positions[i].Y, 5));
        // The flat top reaches close to the edge, leaving room only for the rounded bevel.
        Assert.True(top.Max(i => mesh.Positions[i].X) > 0.44f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }
}
