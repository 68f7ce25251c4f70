using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;

namespace CapChain.Engine.Tweens;

/// <summary>
/// The tweens the game uses, as fluent calls on what they move:
/// <c>transform.TweenScale(0.8f, 0.25f).SetEase(Ease.OutBack).OnComplete(...)</c>.
/// Start values are read when the tween is made.
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration)
    {
        var from = t.Position;
        return Run(t, duration, e => t.Position = Vector3.Lerp(from, to, e));
    }

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration)
    {
        var from = t.LocalPosition;
        return Run(t, duration, e => t.LocalPosition = Vector3.Lerp(from, to, e));
    }

    public static Tween TweenPositionX(this Transform t, float to, float duration) => TweenAxis(t, 0, to, duration, local: false);
    public static Tween TweenPositionY(this Transform t, float to, float duration) => TweenAxis(t, 1, to, duration, local: false);
    public static Tween TweenPositionZ(this Transform t, float to, float duration) => TweenAxis(t, 2, to, duration, local: false);
    public static Tween TweenLocalPositionX(this Transform t, float to, float duration) => TweenAxis(t, 0, to, duration, local: true);
    public static Tween TweenLocalPositionY(this Transform t, float to, float duration) => TweenAxis(t, 1, to, duration, local: true);
    public static Tween TweenLocalPositionZ(this Transform t, float to, float duration) => TweenAxis(t, 2, to, duration, local: true);

    /// <summary>Turns to <paramref name="eulerTo"/> (degrees) the shortest way.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerTo, float duration)
    {
        var from = t.Rotation;
        var to = MathUtil.FromEuler(eulerTo);
        return Run(t, duration, e => t.Rotation = Quaternion.Slerp(from, to, e));
    }

    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerTo, float duration)
    {
        var from = t.LocalRotation;
        var to = MathUtil.FromEuler(eulerTo);
        return Run(t, duration, e => t.LocalRotation = Quaternion.Slerp(from, to, e));
    }

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration)
    {
        var from = t.LocalScale;
        return Run(t, duration, e => t.LocalScale = Vector3.Lerp(from, to, e));
    }

    /// <summary>
    /// Jumps to the world position <paramref name="to"/>: the ease drives the way along, and the height
    /// rises by <paramref name="power"/> above the straight line at the middle of each jump.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float power, int jumps, float duration)
    {
        var from = t.Position;
        var count = Math.Max(1, jumps);
        return Run(t, duration, e => t.Position = JumpPoint(from, to, power, count, e));
    }

    /// <summary>
    /// Jumps onto <paramref name="target"/> as it stands in each frame, so the jump ends on it even when
    /// it moves meanwhile (a box still sliding in).
    /// </summary>
    public static Tween TweenJump(this Transform t, Transform target, float power, int jumps, float duration)
    {
        var from = t.Position;
        var count = Math.Max(1, jumps);
        return Run(t, duration, e => t.Position = JumpPoint(from, target.Position, power, count, e));
    }

    public static Tween TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration)
    {
        var from = r.AnchoredPosition;
        return Run(r.Transform, duration, e => r.AnchoredPosition = Vector2.Lerp(from, to, e));
    }

    public static Tween TweenAnchoredX(this RectTransform r, float to, float duration)
    {
        var from = r.AnchoredPosition.X;
        return Run(r.Transform, duration, e => r.AnchoredPosition = r.AnchoredPosition with { X = Lerp(from, to, e) });
    }

    public static Tween TweenAnchoredY(this RectTransform r, float to, float duration)
    {
        var from = r.AnchoredPosition.Y;
        return Run(r.Transform, duration, e => r.AnchoredPosition = r.AnchoredPosition with { Y = Lerp(from, to, e) });
    }

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration)
    {
        var from = group.Alpha;
        return Run(group.Transform, duration, e => group.Alpha = Lerp(from, to, e));
    }

    public static Tween TweenFill(this Image image, float to, float duration)
    {
        var from = image.FillAmount;
        return Run(image.Transform, duration, e => image.FillAmount = Lerp(from, to, e));
    }

    /// <summary>Any float: read once through <paramref name="get"/>, written every frame through <paramref name="set"/>.</summary>
    public static Tween TweenFloat(this GameObject owner, Func<float> get, Action<float> set, float to, float duration)
    {
        var from = get();
        return owner.World.Tweens.Start(owner, duration, e => set(Lerp(from, to, e)));
    }

    private static Vector3 JumpPoint(Vector3 from, Vector3 to, float power, int count, float e)
    {
        var p = Vector3.Lerp(from, to, e);
        var phase = Math.Clamp(e, 0f, 1f) * count;
        var local = phase - MathF.Floor(phase);
        if (phase >= count) local = 0f;
        p.Y += power * 4f * local * (1f - local);
        return p;
    }

    private static Tween TweenAxis(Transform t, int axis, float to, float duration, bool local)
    {
        var v = local ? t.LocalPosition : t.Position;
        var from = axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
        return Run(t, duration, e =>
        {
            var value = Lerp(from, to, e);
            var p = local ? t.LocalPosition : t.Position;
            p = axis switch { 0 => p with { X = value }, 1 => p with { Y = value }, _ => p with { Z = value } };
            if (local) t.LocalPosition = p;
            else t.Position = p;
        });
    }

    private static Tween Run(Transform t, float duration, Action<float> apply) =>
        t.GameObject.World.Tweens.Start(t.GameObject, duration, apply);

    private static float Lerp(float a, float b, float e) => a + (b - a) * e;
}
