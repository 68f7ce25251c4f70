using CapChain.Engine.Services;

namespace CapChain.Desktop.Audio;

/// <summary>
/// The game's sound through the machine's sound device.
/// <list type="bullet">
/// <item>Each clip file (<see cref="AudioClip.Path"/>, relative to the content folder) is loaded once and
/// kept. <see cref="PlayOnce"/> plays overlapping voices of it (up to <see cref="MaxVoicesPerClip"/>;
/// past that the oldest voice restarts), so rapid selection sounds do not cut each other off.</item>
/// <item><see cref="PlayClip"/> replaces a source's own clip: looped clips are streamed (call
/// <see cref="Update"/> once per frame), others play once from memory.</item>
/// <item>A source's volume (0..1) applies at once to everything it is playing, its own clip and its
/// one-shots; <see cref="Stop"/> silences all of them.</item>
/// <item>Without a sound device it logs "No sound device: the game runs silent" once; a missing or
/// unreadable file is logged once by name. Either way the game goes on silently: nothing here throws.</item>
/// </list>
/// Main thread only. <see cref="Update"/> allocates nothing; neither does playing a clip once it is loaded
/// and its voices exist.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int MaxVoicesPerClip = 8;
    public const string NoDeviceMessage = "No sound device: the game runs silent";

    private readonly IAudioDevice device;
    private readonly string contentDirectory;
    private readonly ILog log;
    private readonly bool ready;
    private readonly Dictionary<string, ClipVoices?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> streams = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SourceState> sources = new();
    private readonly List<Voice> voices = new();
    private readonly List<SourceState> streaming = new();
    private readonly List<Voice> heldVoices = new();
    private long playCounter;
    private bool disposed;
    private bool held;

    /// <summary>Opens the sound device. <paramref name="contentDirectory"/> is the folder the clip paths start from.</summary>
    public RaylibAudioOutput(string contentDirectory, ILog log)
        : this(new RaylibAudioDevice(), contentDirectory, log)
    {
    }

    internal RaylibAudioOutput(IAudioDevice device, string contentDirectory, ILog log)
    {
        this.device = device;
        this.contentDirectory = contentDirectory;
        this.log = log;
        try
        {
            ready = device.Open();
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException
                                              or BadImageFormatException)
        {
            ready = false;
        }
        if (!ready)
        {
            log.Error(NoDeviceMessage);
        }
    }

    /// <summary>Whether a sound device is open; false means every call is silently dropped.</summary>
    public bool IsAvailable => ready && !disposed;

    /// <summary>Loads a clip ahead of its first play, so that play does not wait on the disk.</summary>
    public void Preload(AudioClip clip, bool loop = false)
    {
        if (!IsAvailable || clip?.Path is null)
        {
            return;
        }
        if (loop)
        {
            StreamFor(clip.Path);
        }
        else
        {
            VoicesFor(clip.Path);
        }
    }

    public void PlayClip(int sourceId, AudioClip clip, bool loop, float volume)
    {
        if (!IsAvailable || clip is null)
        {
            return;
        }
        var source = Source(sourceId);
        source.Volume = Clamp(volume);
        StopOwn(source);
        if (clip.Path is null)
        {
            return;
        }
        if (loop)
        {
            var stream = StreamFor(clip.Path);
            if (stream < 0)
            {
                return;
            }
            // Two sources looping one file share its stream; the later one takes it over.
            foreach (var other in sources.Values)
            {
                if (other != source && other.Stream == stream)
                {
                    StopOwn(other);
                }
            }
            source.Stream = stream;
            device.SetMusicVolume(stream, source.Volume);
            device.PlayMusic(stream);
            streaming.Add(source);
        }
        else
        {
            var voice = Start(source, clip.Path);
            if (voice is not null)
            {
                source.OwnVoice = voice;
            }
        }
    }

    public void PlayOnce(int sourceId, AudioClip clip, float volume)
    {
        if (!IsAvailable || clip?.Path is null)
        {
            return;
        }
        var source = Source(sourceId);
        source.Volume = Clamp(volume);
        Start(source, clip.Path);
    }

    public void Stop(int sourceId)
    {
        if (!IsAvailable || !sources.TryGetValue(sourceId, out var source))
        {
            return;
        }
        StopOwn(source);
        foreach (var voice in voices)
        {
            if (voice.Owner == source)
            {
                device.StopSound(voice.Handle);
                voice.Owner = null;
            }
        }
    }

    public void SetVolume(int sourceId, float volume)
    {
        if (!IsAvailable)
        {
            return;
        }
        var source = Source(sourceId);
        source.Volume = Clamp(volume);
        if (source.Stream >= 0)
        {
            device.SetMusicVolume(source.Stream, source.Volume);
        }
        foreach (var voice in voices)
        {
            if (voice.Owner == source)
            {
                device.SetSoundVolume(voice.Handle, source.Volume);
            }
        }
    }

    /// <summary>
    /// Holds the music and every sound where they are while the game is paused (the window lost its focus or
    /// was minimised), and plays them on from there when it goes on.
    /// </summary>
    public void Hold(bool hold)
    {
        if (!IsAvailable || hold == held)
        {
            return;
        }
        held = hold;
        foreach (var source in streaming)
        {
            if (hold) device.PauseMusic(source.Stream);
            else device.ResumeMusic(source.Stream);
        }
        if (hold)
        {
            foreach (var voice in voices)
            {
                if (!device.IsSoundPlaying(voice.Handle)) continue;
                device.PauseSound(voice.Handle);
                heldVoices.Add(voice);
            }
            return;
        }
        foreach (var voice in heldVoices)
        {
            device.ResumeSound(voice.Handle);
        }
        heldVoices.Clear();
    }

    /// <summary>Keeps the streamed music flowing; the host calls it once per frame.</summary>
    public void Update()
    {
        if (!IsAvailable)
        {
            return;
        }
        for (var i = 0; i < streaming.Count; i++)
        {
            device.UpdateMusic(streaming[i].Stream);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (!ready)
        {
            return;
        }
        foreach (var stream in streams.Values)
        {
            if (stream >= 0)
            {
                device.StopMusic(stream);
                device.UnloadMusic(stream);
            }
        }
        // Aliases before the sounds whose samples they borrow.
        foreach (var voice in voices)
        {
            device.StopSound(voice.Handle);
            if (voice.IsAlias)
            {
                device.UnloadSound(voice.Handle, isAlias: true);
            }
        }
        foreach (var voice in voices)
        {
            if (!voice.IsAlias)
            {
                device.UnloadSound(voice.Handle, isAlias: false);
            }
        }
        voices.Clear();
        streaming.Clear();
        device.Close();
    }

    private Voice? Start(SourceState source, string path)
    {
        var clip = VoicesFor(path);
        if (clip is null)
        {
            return null;
        }
        var voice = FreeVoice(clip);
        voice.Owner = source;
        voice.StartedAt = ++playCounter;
        device.SetSoundVolume(voice.Handle, source.Volume);
        device.PlaySound(voice.Handle);
        return voice;
    }

    private Voice FreeVoice(ClipVoices clip)
    {
        Voice? oldest = null;
        foreach (var voice in clip.Voices)
        {
            if (!device.IsSoundPlaying(voice.Handle))
            {
                return voice;
            }
            if (oldest is null || voice.StartedAt < oldest.StartedAt)
            {
                oldest = voice;
            }
        }
        if (clip.Voices.Count < MaxVoicesPerClip)
        {
            var alias = new Voice(device.AliasSound(clip.Voices[0].Handle), isAlias: true);
            clip.Voices.Add(alias);
            voices.Add(alias);
            return alias;
        }
        // Every voice busy: the one that has played longest gives way.
        device.StopSound(oldest!.Handle);
        if (oldest.Owner?.OwnVoice == oldest)
        {
            oldest.Owner.OwnVoice = null;
        }
        return oldest;
    }

    private ClipVoices? VoicesFor(string path)
    {
        if (clips.TryGetValue(path, out var known))
        {
            return known;
        }
        var file = Path.Combine(contentDirectory, path);
        ClipVoices? clip = null;
        if (!device.FileExists(file))
        {
            log.Error($"Missing sound file: {file}");
        }
        else
        {
            var handle = device.LoadSound(file);
            if (handle < 0)
            {
                log.Error($"Unreadable sound file: {file}");
            }
            else
            {
                var first = new Voice(handle, isAlias: false);
                clip = new ClipVoices(first);
                voices.Add(first);
            }
        }
        clips.Add(path, clip);
        return clip;
    }

    private int StreamFor(string path)
    {
        if (streams.TryGetValue(path, out var known))
        {
            return known;
        }
        var file = Path.Combine(contentDirectory, path);
        var handle = -1;
        if (!device.FileExists(file))
        {
            log.Error($"Missing sound file: {file}");
        }
        else
        {
            handle = device.LoadMusic(file);
            if (handle < 0)
            {
                log.Error($"Unreadable sound file: {file}");
            }
        }
        streams.Add(path, handle);
        return handle;
    }

    private void StopOwn(SourceState source)
    {
        if (source.Stream >= 0)
        {
            device.StopMusic(source.Stream);
            streaming.Remove(source);
            source.Stream = -1;
        }
        if (source.OwnVoice is { } own)
        {
            if (own.Owner == source)
            {
                device.StopSound(own.Handle);
                own.Owner = null;
            }
            source.OwnVoice = null;
        }
    }

    private SourceState Source(int id)
    {
        if (!sources.TryGetValue(id, out var source))
        {
            source = new SourceState();
            sources.Add(id, source);
        }
        return source;
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private sealed class SourceState
    {
        public float Volume = 1f;
        public int Stream = -1;
        public Voice? OwnVoice;
    }

    private sealed class Voice(int handle, bool isAlias)
    {
        public int Handle { get; } = handle;
        public bool IsAlias { get; } = isAlias;
        public SourceState? Owner { get; set; }
        public long StartedAt { get; set; }
    }

    private sealed class ClipVoices(Voice first)
    {
        public List<Voice> Voices { get; } = [first];
    }
}
