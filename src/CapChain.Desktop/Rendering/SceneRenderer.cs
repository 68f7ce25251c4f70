using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;
using Raylib_cs;
using EngineCamera = CapChain.Engine.Visuals.Camera;
using EngineColor = CapChain.Engine.Visuals.Color;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Draws a scene from its visual components and nothing else: it knows no game type.
/// Contract, per frame: cameras draw in ascending order, each clearing to its colour if it has one and
/// drawing the meshes, lines and particles of the layers it lists; canvases are drawn in the same
/// ascending order by their sort order, after the cameras of an equal or lower order, so a camera of a
/// higher order draws over the canvases below it and under those above it.
/// Reuses its buffers: a steady frame allocates nothing.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly ModelLibrary models;
    private readonly UiRenderer ui;
    private readonly List<EngineCamera> cameras = new();
    private readonly List<Canvas> canvases = new();
    private World? world;

    public SceneRenderer(ModelLibrary models, UiRenderer ui)
    {
        this.models = models;
        this.ui = ui;
    }

    public void Draw(World scene, int width, int height)
    {
        world = scene;
        // The pointer finds the topmost canvas by the same order.
        DrawOrder.Collect(scene, cameras, canvases);

        // Cameras and canvases take turns in one ascending order; at equal order the camera goes first.
        var c = 0;
        foreach (var camera in cameras)
        {
            while (c < canvases.Count && canvases[c].SortOrder < camera.Order) ui.Draw(canvases[c++], scene, width, height);
            DrawCamera(camera);
        }
        while (c < canvases.Count) ui.Draw(canvases[c++], scene, width, height);
        world = null;
    }

    private void DrawCamera(EngineCamera camera)
    {
        if (camera.ClearColor is { } clear) Raylib.ClearBackground(Space.ToRaylib(clear));
        Raylib.BeginMode3D(Space.ToRaylib(camera));
        foreach (var root in world!.Roots)
        {
            if (root.ActiveInHierarchy) DrawObject(root, Matrix4x4.Identity, camera);
        }
        Raylib.EndMode3D();
    }

    private void DrawObject(GameObject go, Matrix4x4 parentWorld, EngineCamera camera)
    {
        var t = go.Transform;
        var local = t.LocalMatrix;
        if (go.GetComponent<Animator>() is { Enabled: true } animator) local = Clips.Pose(animator.Clip, animator.Elapsed) * local;
        var worldMatrix = local * parentWorld;

        if (camera.Draws(go.Layer))
        {
            if (go.GetComponent<MeshRenderer>() is { Enabled: true } mesh)
            {
                models.TryDraw(mesh.Model, Space.ToRaylib(worldMatrix), Space.ToRaylib(mesh.Tint));
            }
            if (go.GetComponent<LineRenderer>() is { Enabled: true } line) DrawLine(line, worldMatrix);
            if (go.GetComponent<ParticleEffect>() is { } effect) DrawParticles(effect, worldMatrix);
        }

        foreach (var child in t.Children)
        {
            if (child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed) DrawObject(child.GameObject, worldMatrix, camera);
        }
    }

    private void DrawLine(LineRenderer line, Matrix4x4 worldMatrix)
    {
        var points = line.Positions;
        if (points.Length == 0) return;
        var colour = Space.ToRaylib(line.Tint);
        var radius = line.Width / 2f;
        var previous = Vector3.Zero;
        for (var i = 0; i < points.Length; i++)
        {
            var p = line.UseWorldSpace ? points[i] : Vector3.Transform(points[i], worldMatrix);
            var r = Space.ToRaylib(p);
            Raylib.DrawSphereEx(r, radius, 6, 8, colour);
            if (i > 0) Raylib.DrawCylinderEx(previous, r, radius, radius, 8, colour);
            previous = r;
        }
    }

    private void DrawParticles(ParticleEffect effect, Matrix4x4 worldMatrix)
    {
        var age = effect.Age;
        if (age < 0f) return;
        var origin = worldMatrix.Translation;
        var life = Math.Max(0.01f, effect.Lifetime);
        var fade = 1f - age / life;
        var second = effect.SecondColor ?? effect.Color;
        for (var i = 0; i < effect.Count; i++)
        {
            var direction = Scatter(effect.Seed, i, effect.Style == EffectStyle.Confetti);
            var speed = effect.Speed * (0.55f + 0.45f * Noise.Hash01(effect.Seed, i, 3));
            var p = origin + direction * speed * age * (1f - 0.35f * age / life);
            p.Y -= 0.5f * effect.Gravity * age * age;
            var size = effect.Size * (0.6f + 0.4f * Noise.Hash01(effect.Seed, i, 4)) * (0.35f + 0.65f * fade);
            var colour = i % 3 == 0 ? second : effect.Color;
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p);
            models.TryDraw(ModelId.Sphere, Space.ToRaylib(m), Space.ToRaylib(colour, Math.Clamp(fade * 1.4f, 0f, 1f)));
        }
    }

    /// <summary>A fixed direction per particle: mostly outward and up, the same for the same burst.</summary>
    private static Vector3 Scatter(int seed, int i, bool wide)
    {
        var a = Noise.Hash01(seed, i, 1) * MathF.Tau;
        var up = wide ? 0.2f + 0.8f * Noise.Hash01(seed, i, 2) : 0.35f + 0.65f * Noise.Hash01(seed, i, 2);
        var flat = MathF.Sqrt(MathF.Max(0f, 1f - up * up));
        return new Vector3(MathF.Cos(a) * flat, up, MathF.Sin(a) * flat);
    }


}
