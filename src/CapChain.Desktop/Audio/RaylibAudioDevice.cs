/*
 * Turns raylib's sound and music structs into the integer handles that RaylibAudioOutput keeps. A
 * load appends the struct to a list and returns its index, and later calls look the struct up by
 * that index. Sounds and streams are numbered separately, so sound 0 and music 0 can both exist.
 * Open comes before any load, and Close after the unloads.
 */
using Raylib_cs;

namespace CapChain.Desktop.Audio;

/// <summary>The sound device through raylib. Main thread only.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Holds loaded sounds and their aliases together. Entries are only appended, since removing
    /// one would shift every later handle.
    /// </summary>
    private readonly List<Sound> sounds = new();
    private readonly List<Music> musics = new();

    public bool Open()
    {
        // The probe runs inside During, so the system library's error printing is off only while
        // the device opens.
        return SoundLibraryQuiet.During(() =>
        {
            // The game says itself when there is no device; the window library's warning would repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            // Leaves the level at Warning, whatever it was before the call.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return Raylib.IsAudioDeviceReady();
        });
    }

    public void Close() => Raylib.CloseAudioDevice();

    public bool FileExists(string path) => File.Exists(path);

    public int LoadSound(string path)
    {
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            return -1;
        }
        sounds.Add(sound);
        return sounds.Count - 1;
    }

    public int AliasSound(int sound)
    {
        // The alias gets a handle of its own: with sounds 0 and 1 loaded, aliasing 0 returns 2.
        var alias = Raylib.LoadSoundAlias(sounds[sound]);
        sounds.Add(alias);
        return sounds.Count - 1;
    }

    /// <summary>
    /// The entry stays in the list after unloading, so other handles remain valid but this one must
    /// not be used again.
    /// </summary>
    public void UnloadSound(int sound, bool isAlias)
    {
        // An alias shares its source's samples: only the source frees them.
        if (isAlias)
        {
            Raylib.UnloadSoundAlias(sounds[sound]);
        }
        else
        {
            Raylib.UnloadSound(sounds[sound]);
        }
    }

    public void PlaySound(int sound) => Raylib.PlaySound(sounds[sound]);
    public void StopSound(int sound) => Raylib.StopSound(sounds[sound]);
    public bool IsSoundPlaying(int sound) => Raylib.IsSoundPlaying(sounds[sound]);
    public void SetSoundVolume(int sound, float volume) => Raylib.SetSoundVolume(sounds[sound], volume);

    public int LoadMusic(string path)
    {
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            return -1;
        }
        // Music is a struct and the list stores a copy, so looping must be set before Add.
        music.Looping = true;
        musics.Add(music);
        return musics.Count - 1;
    }

    public void UnloadMusic(int music) => Raylib.UnloadMusicStream(musics[music]);

    public void PlayMusic(int music)
    {
        // Stopping first rewinds, so a replayed clip starts from its beginning.
        Raylib.StopMusicStream(musics[music]);
        Raylib.PlayMusicStream(musics[music]);
    }

    public void StopMusic(int music) => Raylib.StopMusicStream(musics[music]);
    public void UpdateMusic(int music) => Raylib.UpdateMusicStream(musics[music]);
    public void SetMusicVolume(int music, float volume) => Raylib.SetMusicVolume(musics[music], volume);
    public void PauseMusic(int music) => Raylib.PauseMusicStream(musics[music]);
    public void ResumeMusic(int music) => Raylib.ResumeMusicStream(musics[music]);
    public void PauseSound(int sound) => Raylib.PauseSound(sounds[sound]);
    public void ResumeSound(int sound) => Raylib.ResumeSound(sounds[sound]);
}
