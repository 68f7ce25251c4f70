/*
 * Draws a particle effect as flat 2D pieces computed afresh each frame. Draw checks that the
 * effect is running, then hands its age and lifetime to the confetti or burst routine. Both place
 * piece i in closed form from launch velocity, drag and gravity, using Noise.Hash01 with the seed,
 * i and a different last number per trait. No state is kept between frames, so the same seed and
 * age give the same picture.
 */
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EffectStyle = CapChain.Engine.Visuals.EffectStyle;
using ParticleEffect = CapChain.Engine.Visuals.ParticleEffect;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Particle effects on UI nodes, in canvas units from the node's centre: <see cref="EffectStyle.Confetti"/>
/// throws tumbling coloured slips up and out that drift down under air drag; <see cref="EffectStyle.Burst"/>
/// sprays shrinking dots.
/// Every piece is a pure function of the effect's seed, its index and the age, so nothing is stored.
/// </summary>
internal static class UiParticles
{
    private const float ConfettiDrag = 3.5f;
    private const float BurstDrag = 2.5f;
    /// <summary>
    /// One over the square root of 3: each component of the unit vector along the grey axis, used
    /// by HueShift.
    /// </summary>
    private const float Sqrt3Inv = 0.57735026f;

    /// <summary>
    /// The origin is in screen pixels and unit is pixels per canvas unit, so positions and sizes
    /// are worked out in canvas units and scaled last.
    /// </summary>
    public static void Draw(ParticleEffect effect, Vector2 origin, float unit, float alpha)
    {
        if (!effect.IsActiveAndEnabled) return;
        var age = effect.Age;
        if (age < 0f) return;
        // Both styles divide by the lifetime, so the floor keeps a zero one from dividing by zero.
        var life = MathF.Max(0.01f, effect.Lifetime);
        if (effect.Style == EffectStyle.Confetti) DrawConfetti(effect, origin, unit, alpha, age, life);
        else DrawBurst(effect, origin, unit, alpha, age, life);
    }

    private static void DrawConfetti(ParticleEffect effect, Vector2 origin, float unit, float alpha, float age, float life)
    {
        // Full until the last quarter of life, then linear to 0: with life 2 and age 1.75 it is
        // 0.25 / 0.5 = 0.5.
        var fade = Math.Clamp((life - age) / (0.25f * life), 0f, 1f);
        // Seconds of launch speed covered so far under drag; it levels off at 1 / 3.5, about 0.29.
        var travel = (1f - MathF.Exp(-ConfettiDrag * age)) / ConfettiDrag;
        var terminal = effect.Gravity / ConfettiDrag;
        var seed = effect.Seed;
        for (var i = 0; i < effect.Count; i++)
        {
            // Up and out in a wide fan (screen y points down).
            var angle = -MathF.PI / 2f + (Noise.Hash01(seed, i, 1) * 2f - 1f) * 1.25f;
            var speed = effect.Speed * (0.3f + 0.7f * Noise.Hash01(seed, i, 2));
            var vx = MathF.Cos(angle) * speed;
            var vy = MathF.Sin(angle) * speed;
            // The last factor grows over the first half second, so pieces leave from the centre
            // instead of starting already swayed.
            var sway = MathF.Sin(age * (4f + 4f * Noise.Hash01(seed, i, 3)) + Noise.Hash01(seed, i, 4) * MathF.Tau) * 28f * MathF.Min(1f, age * 2f);
            var x = vx * travel + sway;
            var y = terminal * age + (vy - terminal) * travel;

            var rotation = Noise.Hash01(seed, i, 5) * 360f + (Noise.Hash01(seed, i, 6) * 2f - 1f) * 540f * age;
            // Narrowing the width between full and a quarter looks like a slip turning over,
            // without it ever vanishing edge-on.
            var flip = 0.25f + 0.75f * MathF.Abs(MathF.Cos(age * (5f + 6f * Noise.Hash01(seed, i, 7)) + Noise.Hash01(seed, i, 8) * MathF.Tau));
            var size = effect.Size * (0.75f + 0.5f * Noise.Hash01(seed, i, 9)) * unit;
            var w = size * flip;
            var h = size * 0.6f;

            var colour = (i % 4) switch
            {
                0 => effect.Color,
                1 => effect.SecondColor ?? effect.Color,
                _ => HueShift(effect.Color, Noise.Hash01(seed, i, 10) * MathF.Tau),
            };
            var piece = new Rectangle(origin.X + x * unit, origin.Y + y * unit, w, h);
            // Passing half the size as the pivot puts the piece's centre on its position and spins
            // it there.
            Raylib.DrawRectanglePro(piece, new Vector2(w / 2f, h / 2f), rotation, Space.ToRaylib(colour, alpha * fade));
        }
    }

    private static void DrawBurst(ParticleEffect effect, Vector2 origin, float unit, float alpha, float age, float life)
    {
        var left = 1f - age / life;
        var travel = (1f - MathF.Exp(-BurstDrag * age)) / BurstDrag;
        var terminal = effect.Gravity / BurstDrag;
        var second = effect.SecondColor ?? effect.Color;
        var seed = effect.Seed;
        for (var i = 0; i < effect.Count; i++)
        {
            var angle = Noise.Hash01(seed, i, 1) * MathF.Tau;
            var speed = effect.Speed * (0.4f + 0.6f * Noise.Hash01(seed, i, 2));
            var x = MathF.Cos(angle) * speed * travel;
            // Fall at terminal speed plus the decaying rest of the launch velocity; at age 0 both
            // terms are 0.
            var y = terminal * age + (MathF.Sin(angle) * speed - terminal) * travel;
            var radius = effect.Size * (0.6f + 0.4f * Noise.Hash01(seed, i, 3)) * (0.4f + 0.6f * left) * unit;
            var colour = i % 3 == 0 ? second : effect.Color;
            // Opaque for the first third of life, since left * 1.5 stays at or above 1 until left
            // drops to 2/3.
            Raylib.DrawCircleV(new Vector2(origin.X + x * unit, origin.Y + y * unit), radius, Space.ToRaylib(colour, alpha * Math.Clamp(left * 1.5f, 0f, 1f)));
        }
    }

    /// <summary>Turns the colour's hue by <paramref name="radians"/> about the grey axis, keeping its alpha.</summary>
    private static CapChain.Engine.Visuals.Color HueShift(CapChain.Engine.Visuals.Color c, float radians)
    {
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        // The three weights sum to 1, so greys stay unchanged. A third of a turn gives 0, 0 and 1,
        // which takes red to green.
        var m0 = cos + (1f - cos) / 3f;
        var m1 = (1f - cos) / 3f - Sqrt3Inv * sin;
        var m2 = (1f - cos) / 3f + Sqrt3Inv * sin;
        // Turning a strong colour can push a channel outside 0 to 1, hence the clamps.
        return new CapChain.Engine.Visuals.Color(
            Math.Clamp(c.R * m0 + c.G * m1 + c.B * m2, 0f, 1f),
            Math.Clamp(c.R * m2 + c.G * m0 + c.B * m1, 0f, 1f),
            Math.Clamp(c.R * m1 + c.G * m2 + c.B * m0, 0f, 1f),
            c.A);
    }

}
