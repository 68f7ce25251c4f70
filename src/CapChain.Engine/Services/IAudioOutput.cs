namespace CapChain.Engine.Services;

/// <summary>A sound clip by name; <see cref="Path"/> is the file the desktop plays, if any.</summary>
public sealed record AudioClip(string Name, string? Path = null);

/// <summary>
/// The sound device behind every audio source. Contract: a source is identified by the id the engine
/// gives it; <see cref="PlayOnce"/> starts a clip on top of what the source already plays;
/// <see cref="PlayClip"/> replaces the source's own clip; volumes are 0..1 and apply at once.
/// </summary>
public interface IAudioOutput
{
    void PlayClip(int sourceId, AudioClip clip, bool loop, float volume);
    void PlayOnce(int sourceId, AudioClip clip, float volume);
    void Stop(int sourceId);
    void SetVolume(int sourceId, float volume);
}

/// <summary>Records what would be heard: every clip started, with its volume at that moment.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<string> played = new();

    /// <summary>Names of the clips started, in order.</summary>
    public IReadOnlyList<string> Played => played;
    public Dictionary<int, float> Volumes { get; } = new();

    public void PlayClip(int sourceId, AudioClip clip, bool loop, float volume)
    {
        played.Add(clip.Name);
        Volumes[sourceId] = volume;
    }

    public void PlayOnce(int sourceId, AudioClip clip, float volume) => played.Add(clip.Name);

    /// <summary>Forgets the clips started so far; the room they took is kept, so starting as many again allocates nothing.</summary>
    public void Clear() => played.Clear();

    public void Stop(int sourceId) { }

    public void SetVolume(int sourceId, float volume) => Volumes[sourceId] = volume;
}

/// <summary>No sound device: everything is silently dropped.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void PlayClip(int sourceId, AudioClip clip, bool loop, float volume) { }
    public void PlayOnce(int sourceId, AudioClip clip, float volume) { }
    public void Stop(int sourceId) { }
    public void SetVolume(int sourceId, float volume) { }
}
