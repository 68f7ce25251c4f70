using CapChain.Engine.Scene;

namespace CapChain.Engine.Visuals;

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

/// <summary>The procedural clips an <see cref="Animator"/> can play; <see cref="None"/> leaves the pose alone.</summary>
public enum ClipId { None, Wobble, Pulse, Bounce }
