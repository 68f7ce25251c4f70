using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;

namespace CapChain.Engine.Tweens;

/// <summary>
/// The tweens the game uses, as fluent calls on what they move:
/// <c>transform.TweenScale(0.8f, 0.25f).SetEase(Ease.OutBack).OnComplete(...)</c>.
/// Start values are read when the tween is made. Each call owns its property of the object from then on
/// and ends the older tween of that property (<see cref="Motion"/>).
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration)
    {
        var from = t.Position;
        return Move(t, Motion.Position, local: false, duration, e => Vector3.Lerp(from, to, e));
    }

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration)
    {
        var from = t.LocalPosition;
        return Move(t, Motion.Position, local: true, duration, e => Vector3.Lerp(from, to, e));
    }

    public static Tween TweenPositionX(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionX, to, duration, local: false);
    public static Tween TweenPositionY(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionY, to, duration, local: false);
    public static Tween TweenPositionZ(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionZ, to, duration, local: false);
    public static Tween TweenLocalPositionX(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionX, to, duration, local: true);
    public static Tween TweenLocalPositionY(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionY, to, duration, local: true);
    public static Tween TweenLocalPositionZ(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionZ, to, duration, local: true);

    /// <summary>Turns to <paramref name="eulerTo"/> (degrees) the shortest way.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerTo, float duration)
    {
        var from = t.Rotation;
        var to = MathUtil.FromEuler(eulerTo);
        return Run(t, Motion.Rotation, local: false, duration, e => t.Rotation = Quaternion.Slerp(from, to, e));
    }

    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerTo, float duration)
    {
        var from = t.LocalRotation;
        var to = MathUtil.FromEuler(eulerTo);
        return Run(t, Motion.Rotation, local: true, duration, e => t.LocalRotation = Quaternion.Slerp(from, to, e));
    }

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration)
    {
        var from = t.LocalScale;
        return Run(t, Motion.Scale, local: true, duration, e => t.LocalScale = Vector3.Lerp(from, to, e));
    }

    /// <summary>
    /// Jumps to the world position <paramref name="to"/>: the ease drives the way along, and the height
    /// rises by <paramref name="power"/> above the straight line at the middle of each jump.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float power, int jumps, float duration)
    {
        var from = t.Position;
        var count = Math.Max(1, jumps);
        return Move(t, Motion.Position, local: false, duration, e => JumpPoint(from, to, power, count, e));
    }

    /// <summary>
    /// Jumps onto <paramref name="target"/> as it stands in each frame, so the jump ends on it even when
    /// it moves meanwhile (a box still sliding in).
    /// </summary>
    public static Tween TweenJump(this Transform t, Transform target, float power, int jumps, float duration)
    {
        var from = t.Position;
        var count = Math.Max(1, jumps);
        return Move(t, Motion.Position, local: false, duration, e => JumpPoint(from, target.Position, power, count, e));
    }

    public static Tween TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration)
    {
        var from = r.AnchoredPosition;
        return Anchored(r, Motion.AnchoredPosition, duration, e => Vector2.Lerp(from, to, e));
    }

    public static Tween TweenAnchoredX(this RectTransform r, float to, float duration)
    {
        var from = r.AnchoredPosition.X;
        return Anchored(r, Motion.AnchoredX, duration, e => new Vector2(Lerp(from, to, e), 0f));
    }

    public static Tween TweenAnchoredY(this RectTransform r, float to, float duration)
    {
        var from = r.AnchoredPosition.Y;
        return Anchored(r, Motion.AnchoredY, duration, e => new Vector2(0f, Lerp(from, to, e)));
    }

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration)
    {
        var from = group.Alpha;
        return group.World.Tweens.Start(group.GameObject, group, Motion.Opacity, local: false, duration,
            (_, e) => group.Alpha = Lerp(from, to, e));
    }

    public static Tween TweenFill(this Image image, float to, float duration)
    {
        var from = image.FillAmount;
        return image.World.Tweens.Start(image.GameObject, image, Motion.Fill, local: false, duration,
            (_, e) => image.FillAmount = Lerp(from, to, e));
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

    private static Tween TweenAxis(Transform t, Motion axis, float to, float duration, bool local)
    {
        var v = local ? t.LocalPosition : t.Position;
        var from = axis switch { Motion.PositionX => v.X, Motion.PositionY => v.Y, _ => v.Z };
        // Only the one axis is owned, so only it is written; the value stands in all three.
        return Move(t, axis, local, duration, e => new Vector3(Lerp(from, to, e)));
    }

    /// <summary>A position motion that writes only the axes it still owns.</summary>
    private static Tween Move(Transform t, Motion axes, bool local, float duration, Func<float, Vector3> at) =>
        t.GameObject.World.Tweens.Start(t.GameObject, t, axes, local, duration, (tween, e) =>
        {
            var v = at(e);
            var owned = tween.Motion;
            var p = local ? t.LocalPosition : t.Position;
            if ((owned & Motion.PositionX) != 0) p.X = v.X;
            if ((owned & Motion.PositionY) != 0) p.Y = v.Y;
            if ((owned & Motion.PositionZ) != 0) p.Z = v.Z;
            if (local) t.LocalPosition = p;
            else t.Position = p;
        });

    private static Tween Anchored(RectTransform r, Motion axes, float duration, Func<float, Vector2> at) =>
        r.World.Tweens.Start(r.GameObject, r, axes, local: true, duration, (tween, e) =>
        {
            var v = at(e);
            var owned = tween.Motion;
            var p = r.AnchoredPosition;
            if ((owned & Motion.AnchoredX) != 0) p.X = v.X;
            if ((owned & Motion.AnchoredY) != 0) p.Y = v.Y;
            r.AnchoredPosition = p;
        });

    private static Tween Run(Transform t, Motion motion, bool local, float duration, Action<float> apply) =>
        t.GameObject.World.Tweens.Start(t.GameObject, t, motion, local, duration, (_, e) => apply(e));

    private static float Lerp(float a, float b, float e) => a + (b - a) * e;
}
