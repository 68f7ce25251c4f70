using CapChain.Engine.Scene;

namespace CapChain.Engine.Visuals;

/// <summary>
/// A skeletal-animation player: track 0 holds a named animation, looping or not; the renderer poses the
/// character from <see cref="Animation"/> and the time since it was set.
/// </summary>
public sealed class SkeletalAnimationPlayer : Behaviour
{
    public IReadOnlyList<string> Animations { get; set; } = Array.Empty<string>();
    public string? Animation { get; private set; }
    public bool Loop { get; private set; }
    public double SetAt { get; private set; }

    public void SetAnimation(int track, string name, bool loop)
    {
        if (track != 0) throw new ArgumentOutOfRangeException(nameof(track), "Only track 0 exists.");
        Animation = name;
        Loop = loop;
        SetAt = World.Time;
    }

    public float Elapsed => Animation is null ? 0f : (float)(World.Time - SetAt);
}
