using System.Numerics;
using CapChain.Desktop.Rendering.Meshes;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// A burst's pieces in one draw: the piece's shape copied once a particle into a mesh uploaded once, whose
/// positions and colours are refreshed for each burst, instead of a draw call a piece. A piece's colour
/// rides in its vertices (taking none of the tint), the burst's opacity in the tint. Main thread only.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    public const int MaxPieces = 256;

    private readonly Vector3[] shape;
    private readonly int trianglesPerPiece;
    private readonly Material material;
    private Mesh mesh;

    /// <param name="material">The material pieces are drawn with; it stays its owner's.</param>
    public ParticleBatch(MeshData piece, Material material)
    {
        this.material = material;
        shape = piece.Positions.ToArray();
        trianglesPerPiece = piece.TriangleCount;
        mesh = new Mesh(shape.Length * MaxPieces, trianglesPerPiece * MaxPieces);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var normals = mesh.NormalsAs<Vector3>();
        var indices = mesh.IndicesAs<ushort>();
        for (var k = 0; k < MaxPieces; k++)
        {
            for (var i = 0; i < shape.Length; i++) normals[k * shape.Length + i] = piece.Normals[i];
            for (var j = 0; j < piece.Indices.Count; j++) indices[k * piece.Indices.Count + j] = (ushort)(k * shape.Length + piece.Indices[j]);
        }
        Raylib.UploadMesh(ref mesh, true);
    }

    /// <summary>Draws up to <see cref="MaxPieces"/> pieces inside BeginMode3D, in raylib's space, all at one opacity; returns the triangles sent.</summary>
    public int Draw(ReadOnlySpan<(Vector3 Centre, float Size, Color Colour)> pieces, byte alpha)
    {
        var n = Math.Min(pieces.Length, MaxPieces);
        if (n == 0) return 0;
        var vertices = mesh.VerticesAs<Vector3>();
        var colours = mesh.ColorsAs<Color>();
        for (var k = 0; k < n; k++)
        {
            var (centre, size, colour) = pieces[k];
            // Vertex alpha 0: the lit shader takes none of the tint, so the colour is the vertices' own.
            var own = new Color(colour.R, colour.G, colour.B, (byte)0);
            var first = k * shape.Length;
            for (var i = 0; i < shape.Length; i++)
            {
                vertices[first + i] = shape[i] * size + centre;
                colours[first + i] = own;
            }
        }
        var count = n * shape.Length;
        Raylib.UpdateMeshBuffer(mesh, 0, (void*)mesh.Vertices, count * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, (void*)mesh.Colors, count * sizeof(Color), 0);
        material.Maps[0].Color = new Color((byte)255, (byte)255, (byte)255, alpha);
        var part = mesh;
        part.TriangleCount = n * trianglesPerPiece;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        return part.TriangleCount;
    }

    public void Dispose()
    {
        // Gone with the window's GL context otherwise.
        if (Raylib.IsWindowReady() && mesh.VaoId != 0) Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}
