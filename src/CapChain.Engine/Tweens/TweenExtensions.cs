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
    // Shared apply steps: each reads what it moves and its values off the tween, so starting a tween makes
    // no closure (tweens themselves are pooled by the runner).
    private static readonly Action<Tween, float> ApplyPosition = static (tween, e) =>
        WritePosition(tween, Vector3.Lerp(Xyz(tween.From), Xyz(tween.To), e));

    // One axis: the value stands in all three, and only the owned axis is written.
    private static readonly Action<Tween, float> ApplyAxis = static (tween, e) =>
        WritePosition(tween, new Vector3(Lerp(tween.From.X, tween.To.X, e)));

    private static readonly Action<Tween, float> ApplyJump = static (tween, e) =>
        WritePosition(tween, JumpPoint(Xyz(tween.From), tween.Follow?.Position ?? Xyz(tween.To), tween.Power, tween.Jumps, e));

    private static readonly Action<Tween, float> ApplyRotation = static (tween, e) =>
    {
        var t = (Transform)tween.Subject!;
        var q = Quaternion.Slerp(AsQuaternion(tween.From), AsQuaternion(tween.To), e);
        if (tween.Local) t.LocalRotation = q;
        else t.Rotation = q;
    };

    private static readonly Action<Tween, float> ApplyScale = static (tween, e) =>
        ((Transform)tween.Subject!).LocalScale = Vector3.Lerp(Xyz(tween.From), Xyz(tween.To), e);

    private static readonly Action<Tween, float> ApplyAnchored = static (tween, e) =>
        WriteAnchored(tween, Vector2.Lerp(new Vector2(tween.From.X, tween.From.Y), new Vector2(tween.To.X, tween.To.Y), e));

    private static readonly Action<Tween, float> ApplyAnchoredAxis = static (tween, e) =>
        WriteAnchored(tween, new Vector2(Lerp(tween.From.X, tween.To.X, e)));

    private static void WriteAnchored(Tween tween, Vector2 v)
    {
        var r = (RectTransform)tween.Subject!;
        var owned = tween.Motion;
        var p = r.AnchoredPosition;
        if ((owned & Motion.AnchoredX) != 0) p.X = v.X;
        if ((owned & Motion.AnchoredY) != 0) p.Y = v.Y;
        r.AnchoredPosition = p;
    }

    private static readonly Action<Tween, float> ApplyAlpha = static (tween, e) =>
        ((CanvasGroup)tween.Subject!).Alpha = Lerp(tween.From.X, tween.To.X, e);

    private static readonly Action<Tween, float> ApplyFill = static (tween, e) =>
        ((Image)tween.Subject!).FillAmount = Lerp(tween.From.X, tween.To.X, e);

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        Move(t, Motion.Position, local: false, duration, t.Position, to);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Move(t, Motion.Position, local: true, duration, t.LocalPosition, to);

    public static Tween TweenPositionX(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionX, to, duration, local: false);
    public static Tween TweenPositionY(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionY, to, duration, local: false);
    public static Tween TweenPositionZ(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionZ, to, duration, local: false);
    public static Tween TweenLocalPositionX(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionX, to, duration, local: true);
    public static Tween TweenLocalPositionY(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionY, to, duration, local: true);
    public static Tween TweenLocalPositionZ(this Transform t, float to, float duration) => TweenAxis(t, Motion.PositionZ, to, duration, local: true);

    /// <summary>Turns to <paramref name="eulerTo"/> (degrees) the shortest way.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerTo, float duration) =>
        t.GameObject.World.Tweens.Start(t.GameObject, t, Motion.Rotation, local: false, duration, ApplyRotation,
            AsVector(t.Rotation), AsVector(MathUtil.FromEuler(eulerTo)));

    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerTo, float duration) =>
        t.GameObject.World.Tweens.Start(t.GameObject, t, Motion.Rotation, local: true, duration, ApplyRotation,
            AsVector(t.LocalRotation), AsVector(MathUtil.FromEuler(eulerTo)));

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        t.GameObject.World.Tweens.Start(t.GameObject, t, Motion.Scale, local: true, duration, ApplyScale,
            new Vector4(t.LocalScale, 0f), new Vector4(to, 0f));

    /// <summary>
    /// Jumps to the world position <paramref name="to"/>: the ease drives the way along, and the height
    /// rises by <paramref name="power"/> above the straight line at the middle of each jump.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float power, int jumps, float duration) =>
        t.GameObject.World.Tweens.Start(t.GameObject, t, Motion.Position, local: false, duration, ApplyJump,
            new Vector4(t.Position, 0f), new Vector4(to, 0f), power, Math.Max(1, jumps));

    /// <summary>
    /// Jumps onto <paramref name="target"/> as it stands in each frame, so the jump ends on it even when
    /// it moves meanwhile (a box still sliding in).
    /// </summary>
    public static Tween TweenJump(this Transform t, Transform target, float power, int jumps, float duration) =>
        t.GameObject.World.Tweens.Start(t.GameObject, t, Motion.Position, local: false, duration, ApplyJump,
            new Vector4(t.Position, 0f), default, power, Math.Max(1, jumps), target);

    public static Tween TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration) =>
        Anchored(r, Motion.AnchoredPosition, duration, ApplyAnchored, r.AnchoredPosition, to);

    public static Tween TweenAnchoredX(this RectTransform r, float to, float duration) =>
        Anchored(r, Motion.AnchoredX, duration, ApplyAnchoredAxis, new Vector2(r.AnchoredPosition.X), new Vector2(to));

    public static Tween TweenAnchoredY(this RectTransform r, float to, float duration) =>
        Anchored(r, Motion.AnchoredY, duration, ApplyAnchoredAxis, new Vector2(r.AnchoredPosition.Y), new Vector2(to));

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        group.World.Tweens.Start(group.GameObject, group, Motion.Opacity, local: false, duration, ApplyAlpha,
            new Vector4(group.Alpha), new Vector4(to));

    public static Tween TweenFill(this Image image, float to, float duration) =>
        image.World.Tweens.Start(image.GameObject, image, Motion.Fill, local: false, duration, ApplyFill,
            new Vector4(image.FillAmount), new Vector4(to));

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
        return t.GameObject.World.Tweens.Start(t.GameObject, t, axis, local, duration, ApplyAxis, new Vector4(from), new Vector4(to));
    }

    /// <summary>A position motion that writes only the axes it still owns.</summary>
    private static Tween Move(Transform t, Motion axes, bool local, float duration, Vector3 from, Vector3 to) =>
        t.GameObject.World.Tweens.Start(t.GameObject, t, axes, local, duration, ApplyPosition, new Vector4(from, 0f), new Vector4(to, 0f));

    private static void WritePosition(Tween tween, Vector3 v)
    {
        var t = (Transform)tween.Subject!;
        var owned = tween.Motion;
        var local = tween.Local;
        var p = local ? t.LocalPosition : t.Position;
        if ((owned & Motion.PositionX) != 0) p.X = v.X;
        if ((owned & Motion.PositionY) != 0) p.Y = v.Y;
        if ((owned & Motion.PositionZ) != 0) p.Z = v.Z;
        if (local) t.LocalPosition = p;
        else t.Position = p;
    }

    private static Tween Anchored(RectTransform r, Motion axes, float duration, Action<Tween, float> apply, Vector2 from, Vector2 to) =>
        r.World.Tweens.Start(r.GameObject, r, axes, local: true, duration, apply,
            new Vector4(from.X, from.Y, 0f, 0f), new Vector4(to.X, to.Y, 0f, 0f));

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static float Lerp(float a, float b, float e) => a + (b - a) * e;
}
