using System.Numerics;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Desktop.Rendering.Shaders;
using CapChain.Engine.Services;
using Raylib_cs;
using CapChain.Engine.Visuals;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Every model the game draws, built once as raylib models after the window exists and kept by id.
/// Each model carries its own grey levels (or, for the bomb, its own colours) in the vertex colours;
/// the tint passed to <see cref="Draw"/> gives it its colour. All models share one lit shader.
/// Main thread only, like every raylib call.
/// </summary>
public sealed unsafe class ModelLibrary : IDisposable
{
    private readonly Model[] models = new Model[Enum.GetValues<ModelId>().Length];
    // By detail, then emblem.
    private readonly Model[][] caps = Enum.GetValues<CapDetail>().Select(_ => new Model[Enum.GetValues<EmblemId>().Length]).ToArray();
    private readonly (Vector3 Min, Vector3 Max)[] bounds = new (Vector3, Vector3)[Enum.GetValues<ModelId>().Length];
    private readonly Model particle;
    private readonly ParticleBatch particles;
    private readonly Shader shader;
    private readonly bool ownsShader;
    private readonly int lightDirectionLocation;
    private readonly int lightColorLocation;
    private readonly int skyColorLocation;
    private readonly int groundColorLocation;
    private bool disposed;

    /// <summary>The ids of every model, in build order.</summary>
    public static IReadOnlyList<ModelId> Ids => ModelMeshes.Ids;

    /// <summary>Builds and uploads every model. Needs an open window (a GL context).</summary>
    /// <param name="log">Told once if the lit shader fails to build and models fall back to flat colour.</param>
    /// <remarks>Dispose it before the window closes; disposed after, it only forgets the models.</remarks>
    public ModelLibrary(ILog? log = null) : this(ModelShapes.Build(), log)
    {
    }

    /// <summary>Uploads models built ahead (on any thread, see <see cref="ModelShapes"/>). Needs an open window.</summary>
    internal ModelLibrary(ModelShapes shapes, ILog? log = null)
    {
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        ownsShader = shader.Id != Rlgl.GetShaderIdDefault();
        if (!ownsShader)
        {
            log?.Error("Lit shader failed to build: models are drawn unlit");
        }
        lightDirectionLocation = Raylib.GetShaderLocation(shader, LitShader.LightDirectionUniform);
        lightColorLocation = Raylib.GetShaderLocation(shader, LitShader.LightColorUniform);
        skyColorLocation = Raylib.GetShaderLocation(shader, LitShader.SkyColorUniform);
        groundColorLocation = Raylib.GetShaderLocation(shader, LitShader.GroundColorUniform);
        // Top faces come out at about full brightness, so saturated tints keep their hue.
        SetLight(LitShader.DefaultDirection, LitShader.DefaultLightColor, LitShader.DefaultSkyColor, LitShader.DefaultGroundColor);

        foreach (var (id, data) in shapes.Models)
        {
            bounds[(int)id] = data.Bounds();
            models[(int)id] = Upload(data);
        }
        caps[(int)CapDetail.Large][(int)EmblemId.None] = models[(int)ModelId.Cap];
        foreach (var (detail, emblem, data) in shapes.Caps)
        {
            // A cap's box holds whichever emblem it wears, raised over the dome.
            var (min, max) = data.Bounds();
            ref var cap = ref bounds[(int)ModelId.Cap];
            cap = (Vector3.Min(cap.Min, min), Vector3.Max(cap.Max, max));
            caps[(int)detail][(int)emblem] = Upload(data);
        }
        particle = Upload(shapes.Particle);
        particles = new ParticleBatch(shapes.Particle, particle.Materials[0]);
    }

    /// <summary>Whether a model of this id exists.</summary>
    public bool Contains(ModelId id) => (uint)id < (uint)models.Length && models[(int)id].MeshCount > 0;

    /// <summary>The model's box in its own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds(ModelId id) => bounds[(int)id];

    /// <summary>
    /// Draws a model inside BeginMode3D; a cap wears <paramref name="emblem"/>. <paramref name="world"/> is a
    /// System.Numerics world matrix in raylib's space (row vectors: compose as scale * rotation * translation,
    /// translation in M41..M43); it is transposed here into raylib's order.
    /// </summary>
    /// <param name="detail">How finely a cap is drawn (see <see cref="ModelMeshes.BuildCap(EmblemId, CapDetail)"/>).</param>
    public void Draw(ModelId id, Matrix4x4 world, Color tint, EmblemId emblem = EmblemId.None, CapDetail detail = CapDetail.Large)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var model = id == ModelId.Cap && (uint)emblem < (uint)caps[0].Length && (uint)detail < (uint)caps.Length
            ? caps[(int)detail][(int)emblem]
            : models[(int)id];
        DrawMesh(model, world, tint);
    }

    /// <summary>A particle of a burst: a small round piece, cheap enough to draw dozens a frame.</summary>
    public void DrawParticle(Matrix4x4 world, Color tint) => DrawMesh(particle, world, tint);

    /// <summary>A burst's pieces in one draw (see <see cref="ParticleBatch"/>), centres in raylib's space.</summary>
    public void DrawParticles(ReadOnlySpan<(Vector3 Centre, float Size, Color Colour)> pieces, byte alpha)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        MeshDraws++;
        Triangles += particles.Draw(pieces, alpha);
    }

    /// <summary>Meshes drawn since the start (a burst's batch counts once): the bench's measure of what a frame costs.</summary>
    public long MeshDraws { get; private set; }

    /// <summary>Triangles those draws sent.</summary>
    public long Triangles { get; private set; }

    private void DrawMesh(Model model, Matrix4x4 world, Color tint)
    {
        MeshDraws++;
        Triangles += model.Meshes[0].TriangleCount;
        model.Materials[0].Maps[0].Color = tint;
        Raylib.DrawMesh(model.Meshes[0], model.Materials[0], Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// Sets the light for every model: the direction the light travels (world space), its colour, and
    /// the ambient seen by faces looking up (sky) and down (ground). Colours are linear 0..1.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 lightColor, Vector3 skyColor, Vector3 groundColor)
    {
        var normal = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : LitShader.DefaultDirection;
        Raylib.SetShaderValue(shader, lightDirectionLocation, normal, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColorLocation, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, skyColorLocation, skyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, groundColorLocation, groundColor, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // Once the window has closed, its GL context took every buffer and the shader with it: unloading
        // them now would call into a context that is gone and crash the process on its way out.
        if (Raylib.IsWindowReady())
        {
            particles.Dispose();
            // The plain large cap is models[Cap] too: unloaded once.
            var ownCaps = caps.SelectMany(byEmblem => byEmblem).Where(cap => cap.Meshes != models[(int)ModelId.Cap].Meshes);
            foreach (var model in models.Concat(ownCaps).Append(particle))
            {
                // Unloads the meshes and frees the material maps; the shared shader is left to us.
                if (model.MeshCount > 0) Raylib.UnloadModel(model);
            }
            if (ownsShader)
            {
                Raylib.UnloadShader(shader);
            }
        }
    }

    private Model Upload(MeshData data)
    {
        var model = Raylib.LoadModelFromMesh(UploadMesh(data));
        model.Materials[0].Shader = shader;
        return model;
    }

    /// <summary>A mesh built on the CPU, handed to the GL. Needs an open window.</summary>
    internal static Mesh UploadMesh(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.CopyTo(mesh.VerticesAs<Vector3>(), mesh.NormalsAs<Vector3>(), mesh.ColorsAs<Color>(),
            mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>Every model's mesh, built on the CPU: needs no window, so it can be built while the window opens.</summary>
internal sealed class ModelShapes
{
    private ModelShapes(IReadOnlyList<(ModelId, MeshData)> models, IReadOnlyList<(CapDetail, EmblemId, MeshData)> caps, MeshData particle)
    {
        Models = models;
        Caps = caps;
        Particle = particle;
    }

    public IReadOnlyList<(ModelId Id, MeshData Data)> Models { get; }

    /// <summary>The cap at each detail wearing each emblem, but for the plain large cap among <see cref="Models"/>.</summary>
    public IReadOnlyList<(CapDetail Detail, EmblemId Emblem, MeshData Data)> Caps { get; }

    public MeshData Particle { get; }

    public static ModelShapes Build() => new(
        ModelMeshes.All.Select(entry => (entry.Id, entry.Build())).ToArray(),
        Enum.GetValues<CapDetail>()
            .SelectMany(detail => Emblems.All.Prepend(EmblemId.None).Select(emblem => (detail, emblem)))
            .Where(cap => cap is not (CapDetail.Large, EmblemId.None))
            .Select(cap => (cap.detail, cap.emblem, ModelMeshes.BuildCap(cap.emblem, cap.detail)))
            .ToArray(),
        ModelMeshes.BuildParticle());
}
