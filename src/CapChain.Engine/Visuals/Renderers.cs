using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Visuals;

/// <summary>Draws a model with the object's world matrix, tinted.</summary>
public sealed class MeshRenderer : Component
{
    public bool Enabled { get; set; } = true;
    public ModelId Model { get; set; } = ModelId.Cube;
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }

    /// <summary>The tint the renderer uses: the material's colour when one is set.</summary>
    public Color Tint => Material?.Color ?? Color;
}

/// <summary>
/// A polyline through points. Contract: <see cref="PositionCount"/> can change every frame without
/// allocating once the buffer has grown to the largest count used.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] positions = new Vector3[16];
    private int count;

    public bool Enabled { get; set; } = true;
    public bool UseWorldSpace { get; set; } = true;
    public float Width { get; set; } = 0.2f;
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }

    public int PositionCount
    {
        get => count;
        set
        {
            var n = Math.Max(0, value);
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            count = n;
        }
    }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
    }

    public Color Tint => Material?.Color ?? Color;
}

/// <summary>
/// A burst of particles that the renderer simulates from <see cref="StartedAt"/>; plays each time its
/// object is enabled when <see cref="PlayOnEnable"/> is set (a pooled effect replays on every spawn).
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public bool PlayOnEnable { get; set; } = true;
    public int Count { get; set; } = 16;
    public float Lifetime { get; set; } = 0.6f;
    public float Speed { get; set; } = 3f;
    public float Size { get; set; } = 0.12f;
    public float Gravity { get; set; } = 6f;
    public Color Color { get; set; } = Color.White;
    public Color? SecondColor { get; set; }

    public EffectStyle Style { get; set; } = EffectStyle.Burst;

    public bool IsPlaying { get; private set; }
    public double StartedAt { get; private set; }

    /// <summary>Differs per play so two bursts in a row do not look alike.</summary>
    public int Seed { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        StartedAt = World.Time;
        Seed++;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Seconds since the burst started, or -1 when none is showing.</summary>
    public float Age
    {
        get
        {
            if (!IsPlaying) return -1f;
            var age = (float)(World.Time - StartedAt);
            return age > Lifetime ? -1f : age;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }
}

/// <summary>
/// A state-machine animator reduced to what the game needs: on or off, playing one procedural clip that
/// the renderer applies on top of the object's transform, and an object it reveals while it plays.
/// </summary>
public sealed class Animator : Behaviour
{
    public ClipId Clip { get; set; } = ClipId.None;

    /// <summary>When the animator was last switched on (scene time).</summary>
    public double EnabledAt { get; private set; }

    public float Elapsed => Enabled ? (float)(World.Time - EnabledAt) : 0f;

    /// <summary>An object the clip keeps switched on while it plays, and off when it stops (a check mark).</summary>
    public GameObject? Reveals { get; set; }

    protected internal override void OnEnable()
    {
        EnabledAt = World.Time;
        Reveals?.SetActive(true);
    }

    protected internal override void OnDisable() => Reveals?.SetActive(false);
}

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
