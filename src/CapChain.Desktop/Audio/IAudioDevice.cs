namespace CapChain.Desktop.Audio;

/// <summary>
/// The few sound-device calls the audio output needs, behind handles, so its bookkeeping (voices,
/// volumes, streams, missing files) can be tested without a sound card. Handles are small integers
/// that the device hands out; a failed load gives -1.
/// </summary>
internal interface IAudioDevice
{
    /// <summary>Opens the device; false when there is none to play on.</summary>
    bool Open();
    void Close();

    bool FileExists(string path);

    /// <summary>Loads a whole clip into memory; -1 when the file cannot be read.</summary>
    int LoadSound(string path);
    /// <summary>A second voice that shares <paramref name="sound"/>'s samples and plays independently.</summary>
    int AliasSound(int sound);
    void UnloadSound(int sound, bool isAlias);
    void PlaySound(int sound);
    void StopSound(int sound);
    bool IsSoundPlaying(int sound);
    void SetSoundVolume(int sound, float volume);
    /// <summary>Holds a playing sound where it is; <see cref="ResumeSound"/> plays on from there.</summary>
    void PauseSound(int sound);
    void ResumeSound(int sound);

    /// <summary>Opens a looping stream; -1 when the file cannot be read.</summary>
    int LoadMusic(string path);
    void UnloadMusic(int music);
    /// <summary>Starts the stream from its beginning.</summary>
    void PlayMusic(int music);
    void StopMusic(int music);
    /// <summary>Refills the stream's buffers; called once per frame while it plays.</summary>
    void UpdateMusic(int music);
    void SetMusicVolume(int music, float volume);
    void PauseMusic(int music);
    void ResumeMusic(int music);
}
