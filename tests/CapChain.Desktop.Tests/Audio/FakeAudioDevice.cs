/*
 * Stands in for real audio output by keeping sound state in lists and writing calls to a log that
 * tests can read. A sound handle is an index into two lists that grow together, one slot per load
 * or alias, and unloading only logs, so handles are not reused. Music handles come from a separate
 * counter, so a sound and a track can share a number.
 */
using CapChain.Desktop.Audio;

namespace CapChain.Desktop.Tests.Audio;

/// <summary>
/// A sound device in memory: files exist when listed, sounds play until <see cref="FinishAll"/>, and
/// every call is written down in <see cref="Calls"/> (except the per-frame ones, which are only counted).
/// </summary>
internal sealed class FakeAudioDevice : IAudioDevice
{
    private readonly List<bool> playing = new();
    /// <summary>
    /// Holds -1 for a sound loaded from a path, otherwise the handle it was aliased from.
    /// </summary>
    private readonly List<int> aliasOf = new();

    public bool Opens { get; init; } = true;
    /// <summary>
    /// Takes precedence over Opens, and the attempt is logged before the throw.
    /// </summary>
    public Exception? OpenThrows { get; init; }
    public HashSet<string> Files { get; } = new();
    public HashSet<string> Unreadable { get; } = new();
    public List<string> Calls { get; } = new();
    public Dictionary<int, float> SoundVolumes { get; } = new();
    public Dictionary<int, float> MusicVolumes { get; } = new();
    public int MusicUpdates { get; private set; }
    public int MusicCount { get; private set; }

    /// <summary>
    /// Evaluated lazily: the range is fixed on access, but the flags are read during enumeration,
    /// so a kept sequence shows later stops.
    /// </summary>
    public IEnumerable<int> PlayingSounds => Enumerable.Range(0, playing.Count).Where(i => playing[i]);

    /// <summary>
    /// Follows one step only: after a load gives 0 and its alias gives 1, both map to 0, but an
    /// alias of 1 maps to 1.
    /// </summary>
    public int SourceOf(int sound) => aliasOf[sound] < 0 ? sound : aliasOf[sound];

    public void FinishAll()
    {
        for (var i = 0; i < playing.Count; i++)
        {
            playing[i] = false;
        }
    }

    public bool Open()
    {
        Calls.Add("Open");
        if (OpenThrows is not null)
        {
            throw OpenThrows;
        }
        return Opens;
    }

    public void Close() => Calls.Add("Close");

    public bool FileExists(string path) => Files.Contains(path);

    public int LoadSound(string path)
    {
        Calls.Add($"LoadSound {path}");
        // Only Unreadable decides failure; Files is not consulted. A failed load takes no slot, so
        // the next success gets the next index.
        if (Unreadable.Contains(path))
        {
            return -1;
        }
        playing.Add(false);
        aliasOf.Add(-1);
        return playing.Count - 1;
    }

    public int AliasSound(int sound)
    {
        Calls.Add($"AliasSound {sound}");
        playing.Add(false);
        aliasOf.Add(sound);
        return playing.Count - 1;
    }

    public void UnloadSound(int sound, bool isAlias) => Calls.Add(isAlias ? $"UnloadAlias {sound}" : $"UnloadSound {sound}");

    public void PlaySound(int sound)
    {
        Calls.Add($"PlaySound {sound}");
        playing[sound] = true;
    }

    public void StopSound(int sound)
    {
        Calls.Add($"StopSound {sound}");
        playing[sound] = false;
    }

    public bool IsSoundPlaying(int sound) => playing[sound];

    public void SetSoundVolume(int sound, float volume) => SoundVolumes[sound] = volume;

    public int LoadMusic(string path)
    {
        Calls.Add($"LoadMusic {path}");
        // The old count is the handle: the first track gets 0 and MusicCount becomes 1.
        return Unreadable.Contains(path) ? -1 : MusicCount++;
    }

    public void UnloadMusic(int music) => Calls.Add($"UnloadMusic {music}");
    public void PlayMusic(int music) => Calls.Add($"PlayMusic {music}");
    public void StopMusic(int music) => Calls.Add($"StopMusic {music}");
    public void UpdateMusic(int music) => MusicUpdates++;
    public void SetMusicVolume(int music, float volume) => MusicVolumes[music] = volume;
    public void PauseMusic(int music) => Calls.Add($"PauseMusic {music}");
    public void ResumeMusic(int music) => Calls.Add($"ResumeMusic {music}");

    public void PauseSound(int sound)
    {
        Calls.Add($"PauseSound {sound}");
        // Paused and stopped sounds look the same here, so resuming marks either as playing.
        playing[sound] = false;
    }

    public void ResumeSound(int sound)
    {
        Calls.Add($"ResumeSound {sound}");
        playing[sound] = true;
    }
}
