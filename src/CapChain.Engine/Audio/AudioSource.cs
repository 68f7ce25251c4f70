using CapChain.Engine.Scene;
using CapChain.Engine.Services;

namespace CapChain.Engine.Audio;

/// <summary>
/// A sound emitter on a scene object, played through <see cref="Application.Audio"/>.
/// Contract: <see cref="Volume"/> applies at once to what the source plays; <see cref="PlayOneShot"/>
/// plays on top of what is playing; with <see cref="PlayOnAwake"/> the source's own clip starts when the
/// source is enabled the first time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static int nextId;
    private float volume = 1f;
    private bool playedOnAwake;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Application.Audio.SetVolume(Id, volume);
        }
    }

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        Application.Audio.PlayClip(Id, Clip, Loop, volume);
    }

    public void PlayOneShot(AudioClip clip) => Application.Audio.PlayOnce(Id, clip, volume);

    public void Stop()
    {
        IsPlaying = false;
        Application.Audio.Stop(Id);
    }

    protected internal override void OnEnable()
    {
        if (!PlayOnAwake || playedOnAwake) return;
        playedOnAwake = true;
        Play();
    }

    protected internal override void OnDestroy()
    {
        if (IsPlaying) Application.Audio.Stop(Id);
    }
}
