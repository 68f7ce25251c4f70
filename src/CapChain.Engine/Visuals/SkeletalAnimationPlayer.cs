using CapChain.Engine.Scene;

namespace CapChain.Engine.Visuals;

/// <summary>
/// A skeletal-animation player: track 0 holds an animation, looping or not; the renderer poses the
/// character from <see cref="Animation"/> and the time since it was set.
/// </summary>
public sealed class SkeletalAnimationPlayer : Behaviour
{
    public IReadOnlyList<AnimationId> Animations { get; set; } = Array.Empty<AnimationId>();
    public AnimationId Animation { get; private set; }
    public bool Loop { get; private set; }
    public double SetAt { get; private set; }

    public void SetAnimation(int track, AnimationId animation, bool loop)
    {
        if (track != 0) throw new ArgumentOutOfRangeException(nameof(track), "Only track 0 exists.");
        Animation = animation;
        Loop = loop;
        SetAt = World.Time;
    }

    public float Elapsed => Animation == AnimationId.None ? 0f : (float)(World.Time - SetAt);
}
