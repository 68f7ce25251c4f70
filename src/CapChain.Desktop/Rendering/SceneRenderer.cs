using System.Numerics;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;
using Raylib_cs;
using EngineCamera = CapChain.Engine.Visuals.Camera;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Draws a scene from its visual components and nothing else: it knows no game type.
/// Contract, per frame: cameras draw in ascending order, each clearing to its colour if it has one and
/// drawing the meshes, lines and particles of the layers it lists; canvases are drawn in the same
/// ascending order by their sort order, after the cameras of an equal or lower order, so a camera of a
/// higher order draws over the canvases below it and under those above it.
/// The first camera that clears keeps a picture of everything of its that stands still (see
/// <see cref="BoardCache"/>) and draws only what moves over it; what moves is read from the scene itself
/// (<see cref="MotionTracker"/>). Meshes inside a solid crate are not drawn.
/// Reuses its buffers: a steady frame allocates nothing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Frames between rebuilds that only fold meshes which came to rest into the kept picture.</summary>
    private const int RefoldSpacing = 30;

    private readonly ModelLibrary models;
    private readonly UiRenderer ui;
    private readonly BoardCache cache = new();
    private readonly MotionTracker motion = new();
    private readonly List<EngineCamera> cameras = new();
    private readonly List<Canvas> canvases = new();
    private readonly DrawBuffer board = new();
    private readonly DrawBuffer other = new();
    private readonly List<(int Index, Matrix4x4 Inverse)> solids = new();
    private EngineCamera? boardCamera;
    private Camera3D boardView;
    private bool cacheReady;
    private Camera3D cachedView;
    private int build;
    private int builtAt;
    private int cachedCount;
    private World? world;

    public SceneRenderer(ModelLibrary models, UiRenderer ui)
    {
        this.models = models;
        this.ui = ui;
    }

    /// <summary>Whether still meshes are kept in a picture between frames; off, every frame draws everything.</summary>
    public bool KeepsStillPicture { get; set; } = true;

    /// <summary>How many times the kept picture has been drawn since the start: the bench's measure of churn.</summary>
    public int Rebuilds => build;

    /// <summary>Draws a frame of <paramref name="scene"/> into <paramref name="view"/> and shows it.</summary>
    /// <param name="overlay">Drawn over the finished picture, in view pixels (a designer's message).</param>
    public void Render(World scene, GameView view, Action<int, int>? overlay = null)
    {
        world = scene;
        Prepare(scene, view.Width, view.Height);
        view.BeginFrame();
        Draw(scene, view.Width, view.Height);
        overlay?.Invoke(view.Width, view.Height);
        view.EndFrame();
        world = null;
    }

    private void Prepare(World scene, int width, int height)
    {
        motion.BeginFrame();
        // The pointer finds the topmost canvas by the same order.
        DrawOrder.Collect(scene, cameras, canvases);

        boardCamera = null;
        if (!KeepsStillPicture || !cache.Available) return;
        foreach (var camera in cameras)
        {
            if (camera.ClearColor is null) continue;
            boardCamera = camera;
            break;
        }
        if (boardCamera is null) return;

        Gather(boardCamera, board);
        boardView = Space.ToRaylib(boardCamera);
        var valid = 0;
        var settled = false;
        for (var i = 0; i < board.Count; i++)
        {
            ref var item = ref board.Items[i];
            motion.Observe(ref item, build, builtAt);
            if (item.Hidden) continue;
            if (item.Cached) valid++;
            else if (!item.Moving) settled = true;
        }
        var stale = !cacheReady || valid != cachedCount || !Same(boardView, cachedView)
                    || cache.Width != width || cache.Height != height;
        if (stale || (settled && motion.Frame - builtAt >= RefoldSpacing)) Rebuild(boardCamera.ClearColor!.Value, width, height);
    }

    private void Rebuild(CapChain.Engine.Visuals.Color clear, int width, int height)
    {
        build++;
        builtAt = motion.Frame;
        cachedCount = 0;
        cache.BeginBuild(width, height);
        Raylib.ClearBackground(Space.ToRaylib(clear));
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode3D(boardView);
        for (var i = 0; i < board.Count; i++)
        {
            ref var item = ref board.Items[i];
            if (item.Hidden || item.Moving) continue;
            models.Draw(item.Model, item.World, item.Tint, item.Emblem);
            motion.Cache(item, build);
            item.Cached = true;
            cachedCount++;
        }
        Raylib.EndMode3D();
        Raylib.EndBlendMode();
        cache.EndBuild();
        cachedView = boardView;
        cacheReady = true;
    }

    private void Draw(World scene, int width, int height)
    {
        // Cameras and canvases take turns in one ascending order; at equal order the camera goes first.
        var c = 0;
        foreach (var camera in cameras)
        {
            while (c < canvases.Count && canvases[c].SortOrder < camera.Order) ui.Draw(canvases[c++], scene, width, height);
            DrawCamera(camera);
        }
        while (c < canvases.Count) ui.Draw(canvases[c++], scene, width, height);
    }

    private void DrawCamera(EngineCamera camera)
    {
        DrawBuffer buffer;
        if (camera == boardCamera)
        {
            buffer = board;
            cache.Present();
            Raylib.BeginMode3D(boardView);
        }
        else
        {
            buffer = other;
            Gather(camera, buffer);
            if (camera.ClearColor is { } clear) Raylib.ClearBackground(Space.ToRaylib(clear));
            Raylib.BeginMode3D(Space.ToRaylib(camera));
        }
        for (var i = 0; i < buffer.Count; i++)
        {
            ref readonly var item = ref buffer.Items[i];
            if (!item.Hidden && !item.Cached) models.Draw(item.Model, item.World, item.Tint, item.Emblem);
        }
        foreach (var (line, matrix) in buffer.Lines) WorldEffects.DrawLine(line, matrix);
        foreach (var (effect, matrix) in buffer.Particles) WorldEffects.DrawParticles(models, effect, matrix);
        Raylib.EndMode3D();
    }

    /// <summary>Everything <paramref name="camera"/> draws this frame, with what lies inside a solid crate marked hidden.</summary>
    private void Gather(EngineCamera camera, DrawBuffer buffer)
    {
        buffer.Clear();
        foreach (var root in world!.Roots)
        {
            if (root.ActiveInHierarchy) Walk(root, Matrix4x4.Identity, camera, animated: false, buffer);
        }
        HideInsideSolids(buffer);
    }

    private void Walk(GameObject go, Matrix4x4 parentWorld, EngineCamera camera, bool animated, DrawBuffer buffer)
    {
        var t = go.Transform;
        var local = t.LocalMatrix;
        if (go.GetComponent<Animator>() is { Enabled: true } animator)
        {
            local = Clips.Pose(animator.Clip, animator.Elapsed) * local;
            animated |= animator.Clip != ClipId.None;
        }
        var worldMatrix = local * parentWorld;

        if (camera.Draws(go.Layer))
        {
            if (go.GetComponent<MeshRenderer>() is { Enabled: true } mesh && models.Contains(mesh.Model))
            {
                buffer.Add(new DrawItem
                {
                    Renderer = mesh,
                    Model = mesh.Model,
                    Emblem = mesh.Emblem,
                    World = Space.ToRaylib(worldMatrix),
                    Tint = Space.ToRaylib(mesh.Tint),
                    Moving = animated,
                });
            }
            if (go.GetComponent<LineRenderer>() is { Enabled: true } line && line.PositionCount > 0) buffer.Lines.Add((line, worldMatrix));
            if (go.GetComponent<ParticleEffect>() is { } effect && effect.Age >= 0f) buffer.Particles.Add((effect, worldMatrix));
        }

        foreach (var child in t.Children)
        {
            if (child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed) Walk(child.GameObject, worldMatrix, camera, animated, buffer);
        }
    }

    /// <summary>A mesh whose box lies wholly inside an opaque crate's solid core cannot be seen (the can, the inner layers).</summary>
    private void HideInsideSolids(DrawBuffer buffer)
    {
        solids.Clear();
        for (var i = 0; i < buffer.Count; i++)
        {
            ref readonly var item = ref buffer.Items[i];
            if (item.Model == ModelId.Crate && item.Tint.A == 255 && Matrix4x4.Invert(item.World, out var inverse)) solids.Add((i, inverse));
        }
        if (solids.Count == 0) return;
        for (var i = 0; i < buffer.Count; i++)
        {
            ref var item = ref buffer.Items[i];
            var (min, max) = models.Bounds(item.Model);
            foreach (var (index, inverse) in solids)
            {
                if (index != i && Inside(min, max, item.World * inverse))
                {
                    item.Hidden = true;
                    break;
                }
            }
        }
    }

    private static bool Inside(Vector3 min, Vector3 max, Matrix4x4 toSolid)
    {
        const float core = ModelMeshes.CrateCore;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, toSolid);
            if (MathF.Abs(p.X) > core || MathF.Abs(p.Y) > core || MathF.Abs(p.Z) > core) return false;
        }
        return true;
    }

    private static bool Same(Camera3D a, Camera3D b) =>
        a.Position == b.Position && a.Target == b.Target && a.Up == b.Up && a.FovY == b.FovY && a.Projection == b.Projection;

    public void Dispose() => cache.Dispose();

    /// <summary>A camera's meshes, lines and particles of one frame; grows to the largest frame and stays.</summary>
    private sealed class DrawBuffer
    {
        public DrawItem[] Items = new DrawItem[256];
        public int Count;
        public readonly List<(LineRenderer, Matrix4x4)> Lines = new();
        public readonly List<(ParticleEffect, Matrix4x4)> Particles = new();

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
            Lines.Clear();
            Particles.Clear();
        }

        public void Add(in DrawItem item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = item;
        }
    }
}
