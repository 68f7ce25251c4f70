using System.Numerics;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Procedural poses of a UI node with a skeletal-animation player: a scale about the foot of its rectangle
/// and a lift in units of its height, applied to the node and its children.
/// </summary>
internal static class UiPoses
{
    /// <summary>Length of the one-shot hop: a crouch, a hop, a squash on landing, a little hop, settling.</summary>
    public const float HopDuration = 1.4f;

    private const float BreathPeriod = 1.8f;

    public static UiFrame Apply(UiFrame frame, SkeletalAnimationPlayer player)
    {
        var (scale, lift) = Pose(player.Animation, player.Elapsed, player.Loop);
        if (scale == Vector2.One && lift == 0f) return frame;
        var foot = new Vector2((frame.Min.X + frame.Max.X) / 2f, frame.Min.Y);
        var shift = foot * (Vector2.One - scale) + new Vector2(0f, lift * (frame.Max.Y - frame.Min.Y));
        return frame with { Scale = frame.Scale * scale, Offset = frame.Offset + frame.Scale * shift };
    }

    /// <summary>The pose at <paramref name="t"/> seconds into <paramref name="animation"/>; none stands still.</summary>
    public static (Vector2 Scale, float Lift) Pose(AnimationId animation, float t, bool loop)
    {
        switch (animation)
        {
            case AnimationId.Hop:
                if (loop) t %= HopDuration;
                return t >= HopDuration ? (Vector2.One, 0f) : Hop(t);
            case AnimationId.Idle:
                var b = MathF.Sin(t * MathF.Tau / BreathPeriod);
                return (new Vector2(1f - 0.012f * b, 1f + 0.025f * b), 0.006f * (b + 1f));
            case AnimationId.None:
            default:
                return (Vector2.One, 0f);
        }
    }

    // q > 0 squashes (wider, lower), q < 0 stretches; the volume roughly stays.
    private static (Vector2, float) Hop(float t)
    {
        float q, lift = 0f;
        if (t < 0.2f)
        {
            q = 0.12f * Smooth(t / 0.2f);
        }
        else if (t < 0.7f)
        {
            var u = (t - 0.2f) / 0.5f;
            lift = 0.24f * 4f * u * (1f - u);
            q = Lerp(0.12f, -0.08f * MathF.Abs(1f - 2f * u), Smooth(u / 0.2f));
        }
        else if (t < 0.92f)
        {
            var v = (t - 0.7f) / 0.22f;
            q = Lerp(-0.08f, 0.16f * MathF.Sin(MathF.PI * v), Smooth(v / 0.4f));
        }
        else if (t < 1.22f)
        {
            var w = (t - 0.92f) / 0.3f;
            lift = 0.07f * 4f * w * (1f - w);
            q = -0.03f * MathF.Sin(MathF.PI * w);
        }
        else
        {
            var z = (t - 1.22f) / (HopDuration - 1.22f);
            q = 0.06f * MathF.Sin(MathF.PI * z) * (1f - z);
        }
        return (new Vector2(1f + q, 1f - q), lift);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
