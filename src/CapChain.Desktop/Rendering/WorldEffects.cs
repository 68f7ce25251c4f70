using System.Numerics;
using CapChain.Desktop.Rendering.Meshes;
using CapChain.Engine.Visuals;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering;

/// <summary>Lines and particle bursts in the 3D view, drawn inside BeginMode3D.</summary>
internal static class WorldEffects
{
    /// <summary>An emblem on a line, across, in line widths.</summary>
    private const float EmblemWidths = 3.4f;

    private const int BadgeSegments = 16;

    /// <summary>
    /// A tube through the points with a ball at each, and the line's emblem lying flat on it halfway
    /// between points, so the chain's kind reads from its line as well as its colour.
    /// </summary>
    public static void DrawLine(LineRenderer line, Matrix4x4 worldMatrix)
    {
        var points = line.Positions;
        var colour = Space.ToRaylib(line.Tint);
        var radius = line.Width / 2f;
        var emblem = line.Material?.Emblem ?? EmblemId.None;
        var previous = Vector3.Zero;
        for (var i = 0; i < points.Length; i++)
        {
            var p = line.UseWorldSpace ? points[i] : Vector3.Transform(points[i], worldMatrix);
            var r = Space.ToRaylib(p);
            Raylib.DrawSphereEx(r, radius, 6, 8, colour);
            if (i > 0)
            {
                Raylib.DrawCylinderEx(previous, r, radius, radius, 8, colour);
                if (emblem != EmblemId.None) DrawEmblem(emblem, (previous + r) / 2f + new Vector3(0f, radius * 1.05f, 0f), radius * EmblemWidths, colour);
            }
            previous = r;
        }
    }

    private static readonly Vector3 Lift = new(0f, 0.004f, 0f);

    /// <summary>An emblem lying face up at <paramref name="centre"/> (raylib space), its top towards the board's far side.</summary>
    private static void DrawEmblem(EmblemId emblem, Vector3 centre, float size, Color badge)
    {
        var triangles = Emblems.Triangles(emblem);
        var colour = new Color(ModelMeshes.EmblemColor.R, ModelMeshes.EmblemColor.G, ModelMeshes.EmblemColor.B, badge.A);
        var half = size / 2f;
        // A badge of the line's colour under it, so the emblem reads against caps and tiles alike.
        for (var k = 0; k < BadgeSegments; k++)
        {
            var a = Polar(MathF.Tau * k / BadgeSegments);
            var b = Polar(MathF.Tau * (k + 1) / BadgeSegments);
            Raylib.DrawTriangle3D(centre - Lift, At(a * 1.3f) - Lift, At(b * 1.3f) - Lift, badge);
        }
        for (var i = 0; i < triangles.Length; i += 3)
        {
            Raylib.DrawTriangle3D(At(triangles[i]), At(triangles[i + 1]), At(triangles[i + 2]), colour);
        }

        Vector3 At(Vector2 p) => centre + new Vector3(p.X * half, 0f, -p.Y * half);
        static Vector2 Polar(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));
    }

    private static readonly (Vector3 Centre, float Size, Color Colour)[] Pieces = new (Vector3, float, Color)[ParticleBatch.MaxPieces];

    public static void DrawParticles(ModelLibrary models, ParticleEffect effect, Matrix4x4 worldMatrix)
    {
        var age = effect.Age;
        if (age < 0f) return;
        var origin = worldMatrix.Translation;
        var life = Math.Max(0.01f, effect.Lifetime);
        var fade = 1f - age / life;
        var opacity = Math.Clamp(fade * 1.4f, 0f, 1f);
        var second = effect.SecondColor ?? effect.Color;
        // The pieces of a burst share one draw when they share their opacity (both colours equally opaque).
        var batched = Space.ToRaylib(effect.Color, opacity).A == Space.ToRaylib(second, opacity).A;
        var n = 0;
        for (var i = 0; i < effect.Count; i++)
        {
            var direction = Scatter(effect.Seed, i, effect.Style == EffectStyle.Confetti);
            var speed = effect.Speed * (0.55f + 0.45f * Noise.Hash01(effect.Seed, i, 3));
            var p = origin + direction * speed * age * (1f - 0.35f * age / life);
            p.Y -= 0.5f * effect.Gravity * age * age;
            var size = effect.Size * (0.6f + 0.4f * Noise.Hash01(effect.Seed, i, 4)) * (0.35f + 0.65f * fade);
            var colour = Space.ToRaylib(i % 3 == 0 ? second : effect.Color, opacity);
            if (!batched)
            {
                models.DrawParticle(Space.ToRaylib(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p)), colour);
                continue;
            }
            Pieces[n++] = (Space.ToRaylib(p), size, colour);
            if (n == Pieces.Length)
            {
                models.DrawParticles(Pieces, colour.A);
                n = 0;
            }
        }
        if (n > 0) models.DrawParticles(Pieces.AsSpan(0, n), Pieces[0].Colour.A);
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
