using CapChain.Engine.Scene;

namespace CapChain.Engine.Visuals;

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

/// <summary>The looks of a <see cref="ParticleEffect"/>: sparks, or flat falling pieces.</summary>
public enum EffectStyle { Burst, Confetti }
