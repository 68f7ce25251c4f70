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
/// (<see cref="MotionTracker"/>). A mesh that starts to move, or goes, costs only the patch of the picture
/// it covered, drawn again; one that comes to rest is drawn into the picture. Meshes inside a solid crate
/// are not drawn, and a cap is drawn at the detail its size on the view needs (<see cref="ViewScale"/>).
/// Reuses its buffers: a steady frame allocates nothing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>More patches than this in one frame, and the picture is drawn anew instead of mended.</summary>
    private const int MaxPatches = 12;

    private readonly ModelLibrary models;
    private readonly UiRenderer ui;
    private readonly BoardCache cache = new();
    private readonly MotionTracker motion = new();
    private readonly List<EngineCamera> cameras = new();
    private readonly List<Canvas> canvases = new();
    private readonly DrawBuffer board = new();
    private readonly DrawBuffer other = new();
    private readonly List<(int Index, Matrix4x4 Inverse)> solids = new(64);
    private readonly List<ScreenRect> patches = new(64);
    private EngineCamera? boardCamera;
    private Camera3D boardView;
    private Color boardClear;
    private bool cacheReady;
    private bool drawsOverPicture;
    private long handedOver;
    private Camera3D cachedView;
    private int build;
    private int mends;
    private World? world;
    private ViewScale scale;
    private int viewHeight;
    private FrameSignature looking = new();
    private FrameSignature onScreen = new();
    private ulong lastLook;
    private int restingTicks;
    private int movingTicks;
    private bool looked;
    private bool drawn;
    private readonly List<(EngineCamera Camera, Matrix4x4 ToView)> views = new(4);

    public SceneRenderer(ModelLibrary models, UiRenderer ui)
    {
        this.models = models;
        this.ui = ui;
    }

    /// <summary>Whether still meshes are kept in a picture between frames; off, every frame draws everything.</summary>
    public bool KeepsStillPicture { get; set; } = true;

    /// <summary>How many times the kept picture has been drawn whole since the start: the bench's measure of churn.</summary>
    public int Rebuilds => build;

    /// <summary>How many times the kept picture has been mended in patches since the start.</summary>
    public int Mends => mends;

    /// <summary>Pixels of the kept picture mended since the start.</summary>
    public long MendedPixels { get; private set; }

    /// <summary>Frames since the start that laid the kept picture with its depth, for meshes drawn over it.</summary>
    public int DepthFrames { get; private set; }

    /// <summary>Pixels drawn again since the start: a frame that redraws only what changed counts that part.</summary>
    public long RedrawnPixels { get; private set; }

    /// <summary>A frame that changed less than this share of the view is drawn again only there.</summary>
    private const float MostRedrawnInPart = 0.6f;

    private readonly List<ScreenRect> changes = new(256);
    private readonly Dictionary<object, int> leafIndex = new(1024, ReferenceEqualityComparer.Instance);

    /// <summary>A frame draws the scene once for each part it redraws: more parts than this are drawn as one box.</summary>
    private const int MostParts = 4;

    private readonly List<ScreenRect> parts = new(MostParts * 4);

    /// <summary>Whether <paramref name="camera"/> is the first to draw <paramref name="layer"/>: the camera a mesh's cover was taken with.</summary>
    private bool FirstToDraw(EngineCamera camera, RenderLayer layer)
    {
        foreach (var c in cameras)
        {
            if (c.Draws(layer)) return c == camera;
        }
        return false;
    }

    /// <summary>The part of the view being drawn, when a frame is drawn in part.</summary>
    private ScreenRect? part;

    /// <summary>
    /// The parts of the view that changed since the frame on screen, overlapping ones joined, when the view
    /// still holds that frame and they are small enough to be worth it; null to draw the whole view.
    /// </summary>
    private List<ScreenRect>? ChangedParts(GameView view)
    {
        if (!looked || !drawn || !view.KeepsLastFrame) return null;
        changes.Clear();
        if (!looking.Changed(onScreen, changes, leafIndex)) return null;
        parts.Clear();
        var box = default(ScreenRect);
        foreach (var change in changes)
        {
            var part = new ScreenRect(Math.Max(change.X0, 0), Math.Max(change.Y0, 0), Math.Min(change.X1, view.Width), Math.Min(change.Y1, view.Height));
            if (part.IsEmpty) continue;
            parts.Add(part);
            box = box.Union(part);
        }
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < parts.Count && !merged; i++)
            for (var j = i + 1; j < parts.Count; j++)
            {
                if (!parts[i].Overlaps(parts[j])) continue;
                parts[i] = parts[i].Union(parts[j]);
                parts.RemoveAt(j);
                merged = true;
                break;
            }
        }
        if (parts.Count > MostParts)
        {
            parts.Clear();
            parts.Add(box);
        }
        long area = 0;
        foreach (var part in parts) area += part.Area;
        // Nothing a leaf covers changed (an order, say): the whole view, to be sure.
        if (parts.Count == 0 || area > MostRedrawnInPart * view.Width * view.Height) return null;
        return parts;
    }

    /// <summary>
    /// How the frame <see cref="Render"/> would draw of <paramref name="scene"/> now differs from the last one
    /// it drew after a look; draws nothing. A frame drawn without a look first is never taken for the same.
    /// </summary>
    public FrameChange Look(World scene, GameView view)
    {
        world = scene;
        viewHeight = view.Height;
        DrawOrder.Collect(scene, cameras, canvases);
        var signature = looking;
        signature.Reset();
        signature.Both(view.Width);
        signature.Both(view.Height);
        SignMeshes(scene, view.Width, view.Height, signature);
        foreach (var canvas in canvases) ui.Sign(canvas, scene, view.Width, view.Height, signature);
        world = null;

        // Unchanged since the look before, drawn or not: the scene has come to rest.
        var settled = signature.Exact == lastLook;
        lastLook = signature.Exact;
        looked = true;
        if (drawn && signature.Exact == onScreen.Exact)
        {
            restingTicks++;
            return FrameChange.None;
        }
        // Come to rest less than a pixel from the frame on screen: the exact picture is drawn once.
        if (!drawn || settled || signature.Distance(onScreen) >= 1f) return FrameChange.Visible;
        movingTicks++;
        return FrameChange.Slight;
    }

    /// <summary>
    /// Adds the cameras and, in one walk of the scene, every mesh, line and burst a camera draws to the
    /// signature; each mesh also by where four of its points land on the view of the first camera that draws it.
    /// </summary>
    private void SignMeshes(World scene, int width, int height, FrameSignature signature)
    {
        views.Clear();
        foreach (var camera in cameras)
        {
            var view = Space.ToRaylib(camera);
            signature.Exactly(view.Position.X);
            signature.Exactly(view.Position.Y);
            signature.Exactly(view.Position.Z);
            signature.Exactly(view.Target.X);
            signature.Exactly(view.Target.Y);
            signature.Exactly(view.Target.Z);
            signature.Exactly(view.Up.X);
            signature.Exactly(view.Up.Y);
            signature.Exactly(view.Up.Z);
            signature.Exactly(view.FovY);
            signature.Both(camera.ClearColor is { } clear ? Space.ToRaylib(clear) : default);
            views.Add((camera, Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up) *
                               Matrix4x4.CreatePerspectiveFieldOfView(view.FovY * MathF.PI / 180f, width / (float)height, 0.05f, 1000f)));
        }
        if (views.Count == 0) return;
        foreach (var root in scene.Roots)
        {
            if (root.ActiveInHierarchy) SignWalk(root, Matrix4x4.Identity, posed: false, width, height);
        }
    }

    private void SignWalk(GameObject go, Matrix4x4 parentWorld, bool posed, int width, int height)
    {
        var t = go.Transform;
        Matrix4x4 worldMatrix;
        if (go.GetComponent<Animator>() is { Enabled: true } animator)
        {
            worldMatrix = Clips.Pose(animator.Clip, animator.Elapsed) * t.LocalMatrix * parentWorld;
            posed = true;
        }
        // Without a pose above it, the transform's own kept matrix is the one drawn.
        else worldMatrix = posed ? t.LocalMatrix * parentWorld : t.WorldMatrix;
        var toView = -1;
        for (var i = 0; i < views.Count && toView < 0; i++)
        {
            if (views[i].Camera.Draws(go.Layer)) toView = i;
        }
        if (toView >= 0)
        {
            var view = views[toView].ToView;
            if (go.GetComponent<MeshRenderer>() is { Enabled: true } mesh && models.Contains(mesh.Model)) SignMesh(mesh, worldMatrix, view, width, height);
            if (go.GetComponent<LineRenderer>() is { Enabled: true } line && line.PositionCount > 0) SignLine(line, worldMatrix, view, width, height);
            if (go.GetComponent<ParticleEffect>() is { } effect && effect.Age >= 0f) SignBurst(effect, worldMatrix, view, width, height);
        }
        foreach (var child in t.Children)
        {
            if (child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed) SignWalk(child.GameObject, worldMatrix, posed, width, height);
        }
    }

    private void SignMesh(MeshRenderer mesh, in Matrix4x4 worldMatrix, in Matrix4x4 toView, int width, int height)
    {
        var world = Space.ToRaylib(worldMatrix);
        looking.BeginLeaf(mesh);
        looking.Both((int)mesh.Model);
        looking.Both((int)mesh.Emblem);
        looking.Both(Space.ToRaylib(mesh.Tint));
        looking.Exactly(world);
        var (min, max) = models.Bounds(mesh.Model);
        var centre = (min + max) / 2f;
        var half = (max - min) / 2f;
        looking.Probe(OnView(centre, world, toView, width, height));
        looking.Probe(OnView(centre + new Vector3(half.X, 0f, 0f), world, toView, width, height));
        looking.Probe(OnView(centre + new Vector3(0f, half.Y, 0f), world, toView, width, height));
        looking.Probe(OnView(centre + new Vector3(0f, 0f, half.Z), world, toView, width, height));
        var cover = new Bounds();
        for (var k = 0; k < 8; k++)
        {
            cover.Add(OnView(new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z), world, toView, width, height));
        }
        looking.EndLeaf(cover.Rect(width, height));
    }

    /// <summary>A burst's pieces fly at most their speed for their age and fall under gravity: the box of that, on the view.</summary>
    private void SignBurst(ParticleEffect effect, in Matrix4x4 worldMatrix, in Matrix4x4 toView, int width, int height)
    {
        looking.BeginLeaf(effect);
        looking.Both(5);
        looking.Both(effect.Seed);
        looking.Both(effect.Age);
        looking.Exactly(worldMatrix);
        var origin = Space.ToRaylib(worldMatrix.Translation);
        var reach = effect.Speed * effect.Age + effect.Size * 2f;
        var fall = 0.5f * effect.Gravity * effect.Age * effect.Age;
        var cover = new Bounds();
        for (var k = 0; k < 8; k++)
        {
            var corner = origin + new Vector3((k & 1) == 0 ? -reach : reach, (k & 2) == 0 ? -reach - MathF.Max(0f, fall) : reach - MathF.Min(0f, fall), (k & 4) == 0 ? -reach : reach);
            cover.Add(OnView(corner, Matrix4x4.Identity, toView, width, height));
        }
        looking.EndLeaf(cover.Rect(width, height));
    }

    /// <summary>The box of points on the view, in whole pixels, a little wider all round; the whole view when a point fell behind the camera.</summary>
    private struct Bounds()
    {
        private const int Margin = 2;
        private Vector2 min = new(float.MaxValue);
        private Vector2 max = new(float.MinValue);

        public void Add(Vector2 p)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        public readonly ScreenRect Rect(int width, int height) =>
            min.X <= -1e5f || !float.IsFinite(min.X + min.Y + max.X + max.Y)
                ? new ScreenRect(0, 0, width, height)
                : new ScreenRect((int)MathF.Floor(min.X) - Margin, (int)MathF.Floor(min.Y) - Margin, (int)MathF.Ceiling(max.X) + Margin, (int)MathF.Ceiling(max.Y) + Margin);
    }

    private void SignLine(LineRenderer line, in Matrix4x4 worldMatrix, in Matrix4x4 toView, int width, int height)
    {
        looking.BeginLeaf(line);
        looking.Both(4);
        looking.Both(Space.ToRaylib(line.Tint));
        looking.Both(line.Width);
        looking.Both((int)(line.Material?.Emblem ?? EmblemId.None));
        var points = line.Positions;
        for (var i = 0; i < points.Length; i++)
        {
            var p = line.UseWorldSpace ? points[i] : Vector3.Transform(points[i], worldMatrix);
            looking.Both(p.X);
            looking.Both(p.Y);
            looking.Both(p.Z);
        }
        // The tube, its balls and the emblems' badges lie within a few widths of its points.
        var reach = line.Width * 2.5f;
        var cover = new Bounds();
        for (var i = 0; i < points.Length; i++)
        {
            var p = Space.ToRaylib(line.UseWorldSpace ? points[i] : Vector3.Transform(points[i], worldMatrix));
            for (var k = 0; k < 8; k++)
            {
                cover.Add(OnView(p + new Vector3((k & 1) == 0 ? -reach : reach, (k & 2) == 0 ? -reach : reach, (k & 4) == 0 ? -reach : reach), Matrix4x4.Identity, toView, width, height));
            }
        }
        looking.EndLeaf(cover.Rect(width, height));
    }

    /// <summary>Where a point of a mesh lands on the view, in pixels; far off the view behind the camera.</summary>
    private static Vector2 OnView(Vector3 point, in Matrix4x4 world, in Matrix4x4 toView, int width, int height)
    {
        var p = Vector4.Transform(new Vector4(Vector3.Transform(point, world), 1f), toView);
        if (p.W <= 1e-6f) return new Vector2(-1e6f);
        return new Vector2((p.X / p.W + 1f) * 0.5f * width, (1f - p.Y / p.W) * 0.5f * height);
    }

    /// <summary>Draws a frame of <paramref name="scene"/> into <paramref name="view"/> and shows it.</summary>
    /// <param name="overlay">Drawn over the finished picture, in view pixels (a designer's message).</param>
    /// <param name="whole">Draw the whole view, even where the frame before it still stands.</param>
    public void Render(World scene, GameView view, Action<int, int>? overlay = null, bool whole = false)
    {
        var redrawn = whole ? null : ChangedParts(view);
        drawn = looked;
        if (looked) (onScreen, looking) = (looking, onScreen);
        looked = false;
        world = scene;
        Prepare(scene, view.Width, view.Height);
        if (cacheReady && boardCamera is not null && drawsOverPicture) DepthFrames++;
        if (redrawn is null) RedrawnPixels += (long)view.Width * view.Height;
        else foreach (var part in redrawn) RedrawnPixels += part.Area;
        view.BeginFrame(redrawn);
        if (redrawn is not null) onScreen.Index(leafIndex);
        for (var i = 0; i < view.Parts; i++)
        {
            part = redrawn is not null && view.Parts == redrawn.Count ? redrawn[i] : null;
            view.BeginPart(i);
            Draw(scene, view.Width, view.Height);
            overlay?.Invoke(view.Width, view.Height);
            view.EndPart();
        }
        part = null;
        view.EndFrame();
        world = null;
    }

    private void Prepare(World scene, int width, int height)
    {
        motion.Pass(restingTicks, movingTicks);
        restingTicks = movingTicks = 0;
        motion.BeginFrame();
        viewHeight = height;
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
        patches.Clear();
        for (var i = 0; i < board.Count; i++)
        {
            if (motion.Observe(ref board.Items[i], out var left)) patches.Add(left);
        }
        motion.LeaveUnseen(patches);
        var still = false;
        var joining = false;
        for (var i = 0; i < board.Count; i++)
        {
            ref readonly var item = ref board.Items[i];
            still |= !item.Hidden && !item.Moving;
            joining |= !item.Hidden && !item.Moving && !item.Cached;
        }

        var clear = boardClear = Space.ToRaylib(boardCamera.ClearColor!.Value);
        var fresh = cacheReady && !motion.PictureLost && Same(boardView, cachedView) && cache.Width == width && cache.Height == height;
        if (!fresh || !MergePatches(width, height))
        {
            if (still) Rebuild(clear, width, height);
            else KeepNothing();
        }
        else if (patches.Count > 0 || joining) Mend(clear, width, height);

        drawsOverPicture = board.Lines.Count > 0 || board.Particles.Count > 0 || OthersDraw();
        for (var i = 0; i < board.Count && !drawsOverPicture; i++)
        {
            ref readonly var item = ref board.Items[i];
            drawsOverPicture = !item.Hidden && !item.Cached;
        }
    }

    /// <summary>Whether a camera besides the board's draws anything this frame (over the board's depth).</summary>
    private bool OthersDraw()
    {
        foreach (var camera in cameras)
        {
            if (camera == boardCamera) continue;
            Gather(camera, other);
            if (other.Count > 0 || other.Lines.Count > 0 || other.Particles.Count > 0) return true;
        }
        return false;
    }

    /// <summary>Draws the whole picture anew from every still mesh.</summary>
    private void Rebuild(Color clear, int width, int height)
    {
        build++;
        motion.ClearCache();
        for (var i = 0; i < board.Count; i++) board.Items[i].Cached = false;
        cache.BeginBuild(width, height);
        Raylib.ClearBackground(clear);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode3D(boardView);
        AddStill(width, height);
        Raylib.EndMode3D();
        Raylib.EndBlendMode();
        cache.EndBuild();
        cachedView = boardView;
        cacheReady = true;
    }

    /// <summary>
    /// With nothing still, the picture would hold only the clear colour: none is drawn (nor its target made)
    /// and the frame is cleared instead, the same pixels. So it is on the first frame, where every mesh has
    /// only just appeared; the picture is first drawn once something comes to rest.
    /// </summary>
    private void KeepNothing()
    {
        motion.ClearCache();
        for (var i = 0; i < board.Count; i++) board.Items[i].Cached = false;
        cacheReady = false;
    }

    /// <summary>
    /// Mends the picture where meshes left it: each patch is cleared and the still meshes that cover it are
    /// drawn again there, clipped to it; then the meshes that came to rest are drawn in. Opaque meshes under
    /// a depth test come out the same in any order, so the picture is the one a rebuild would draw.
    /// </summary>
    private void Mend(Color clear, int width, int height)
    {
        mends++;
        foreach (var patch in patches) MendedPixels += patch.Area;
        cache.BeginBuild(width, height);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var patch in patches)
        {
            Raylib.BeginScissorMode(patch.X0, patch.Y0, patch.Width, patch.Height);
            Raylib.ClearBackground(clear);
            Raylib.BeginMode3D(boardView);
            for (var i = 0; i < board.Count; i++)
            {
                ref readonly var item = ref board.Items[i];
                if (item.Cached && item.Rect.Overlaps(patch)) models.Draw(item.Model, item.World, item.Tint, item.Emblem, item.Detail);
            }
            Raylib.EndMode3D();
            Raylib.EndScissorMode();
        }
        Raylib.BeginMode3D(boardView);
        AddStill(width, height);
        Raylib.EndMode3D();
        Raylib.EndBlendMode();
        cache.EndBuild();
    }

    /// <summary>Draws into the picture every still mesh not yet in it.</summary>
    private void AddStill(int width, int height)
    {
        for (var i = 0; i < board.Count; i++)
        {
            ref var item = ref board.Items[i];
            if (item.Hidden || item.Moving || item.Cached) continue;
            models.Draw(item.Model, item.World, item.Tint, item.Emblem, item.Detail);
            motion.Cache(ref item, Cover(item, width, height));
        }
    }

    /// <summary>
    /// Joins overlapping patches, each clamped to the view. False when they cover so much of the view
    /// that drawing the whole picture again costs less.
    /// </summary>
    private bool MergePatches(int width, int height)
    {
        var view = new ScreenRect(0, 0, width, height);
        for (var i = 0; i < patches.Count; i++)
        {
            var p = patches[i];
            patches[i] = new ScreenRect(Math.Max(p.X0, 0), Math.Max(p.Y0, 0), Math.Min(p.X1, width), Math.Min(p.Y1, height));
        }
        patches.RemoveAll(static p => p.IsEmpty);
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < patches.Count && !merged; i++)
            for (var j = i + 1; j < patches.Count; j++)
            {
                if (!patches[i].Overlaps(patches[j])) continue;
                patches[i] = patches[i].Union(patches[j]);
                patches.RemoveAt(j);
                merged = true;
                break;
            }
        }
        long area = 0;
        foreach (var p in patches) area += p.Area;
        return patches.Count <= MaxPatches && area * 2 < view.Area;
    }

    /// <summary>The pixels a mesh can cover: its box projected into the view, a little wider all round.</summary>
    private ScreenRect Cover(in DrawItem item, int width, int height)
    {
        var (min, max) = models.Bounds(item.Model);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var p = Raylib.GetWorldToScreenEx(Vector3.Transform(corner, item.World), boardView, width, height);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return new ScreenRect(0, 0, width, height);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        const int margin = 2;
        return new ScreenRect((int)MathF.Floor(x0) - margin, (int)MathF.Floor(y0) - margin, (int)MathF.Ceiling(x1) + margin, (int)MathF.Ceiling(y1) + margin);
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
            if (cacheReady)
            {
                cache.Present(depth: drawsOverPicture);
            }
            else
            {
                // What was drawn before goes out first, or it would land over the clear.
                Rlgl.DrawRenderBatchActive();
                Raylib.ClearBackground(boardClear);
            }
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
            if (item.Hidden || item.Cached) continue;
            // Drawing in part: a mesh wholly outside the part is not sent.
            if (part is { } p && FirstToDraw(camera, item.Renderer.GameObject.Layer) && onScreen.CoverOf(item.Renderer, leafIndex, out var cover) && !cover.Overlaps(p)) continue;
            models.Draw(item.Model, item.World, item.Tint, item.Emblem, item.Detail);
            if (models.Triangles - handedOver >= TrianglesPerSlice) HandOver();
        }
        foreach (var (line, matrix) in buffer.Lines) WorldEffects.DrawLine(line, matrix);
        foreach (var (effect, matrix) in buffer.Particles) WorldEffects.DrawParticles(models, effect, matrix);
        Raylib.EndMode3D();
        // The board is rasterised while the interface is sent (on the first frame, while the GL compiles the
        // interface's shaders) instead of after it.
        if (camera == boardCamera) HandOver();
    }

    /// <summary>
    /// Triangles sent between hand-offs to the rasteriser. A software GL bins the triangles on this thread
    /// and rasterises them on threads of its own only once they are handed over: in slices, the two overlap,
    /// and a frame of many moving caps costs markedly less. About a sixth of the busiest frame.
    /// </summary>
    private const long TrianglesPerSlice = 8000;

    private void HandOver()
    {
        GlFlush.Now();
        handedOver = models.Triangles;
    }

    /// <summary>Everything <paramref name="camera"/> draws this frame, with what lies inside a solid crate marked hidden.</summary>
    private void Gather(EngineCamera camera, DrawBuffer buffer)
    {
        buffer.Clear();
        scale = new ViewScale(camera, viewHeight);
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
                    Detail = scale.Detail(mesh.Model, worldMatrix),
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
        public DrawItem[] Items = new DrawItem[512];
        public int Count;
        public readonly List<(LineRenderer, Matrix4x4)> Lines = new(16);
        public readonly List<(ParticleEffect, Matrix4x4)> Particles = new(64);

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
