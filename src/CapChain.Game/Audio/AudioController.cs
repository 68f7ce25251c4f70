using CapChain.Game.Core;

namespace CapChain.Game.Audio;

/// <summary>
/// Plays the sound effects and fades music and effects on and off with the saved switches. Its state is
/// class-wide so every part reaches it directly; the object carries two children with audio sources,
/// music first, effects second.
/// </summary>
public sealed class AudioController : Behaviour
{
    public static AudioSource? music;
    public static AudioSource? sfx;
    public static float musicVolume;
    public static float sfxVolume;
    public const string SFXDataPath = "SFXData";

    /// <summary>A one-shot sound holds off the next one-shot for this long.</summary>
    private const float OneShotGap = 0.5f;

    public static SFXModel SFXModel = new();
    public static bool isPLayingSFX;

    protected override void Awake()
    {
        // A new scene starts with a clean slate: the previous run's sources are gone.
        music = null;
        sfx = null;
        isPLayingSFX = false;
        SFXModel = new SFXModel();
    }

    protected override void Start()
    {
        SFXModel = Application.Resources.Load<SFXModel>(SFXDataPath) ?? new SFXModel();
        music = ChildSlots.Music(Transform);
        sfx = ChildSlots.Sfx(Transform);
        musicVolume = music?.Volume ?? 0f;
        sfxVolume = sfx?.Volume ?? 0f;
        if (!GameController.GameModel.isSoundOn) TurnOnSound(false);
        if (!GameController.GameModel.isMusicOn) TurnOnMusic(false, 0f);
    }

    public static void PlaySFX(AudioClip? audio)
    {
        if (audio is not null) sfx?.PlayOneShot(audio);
    }

    /// <summary>Plays <paramref name="audio"/> unless another guarded one-shot started less than 0.5 s ago.</summary>
    public static void PlayOneShot(AudioClip? audio, Behaviour runner)
    {
        if (isPLayingSFX) return;
        runner.StartRoutine(OneShot(audio));
    }

    public static void PlayMusic(AudioClip audio)
    {
        if (music is null) return;
        music.Clip = audio;
        music.Play();
    }

    public static void TurnOnSound(bool isPlay)
    {
        if (isPlay)
        {
            if (!GameController.GameModel.isSoundOn) return;
            Fade(sfx, from: 0f, to: sfxVolume, duration: 1f);
        }
        else
        {
            Fade(sfx, from: sfx?.Volume ?? 0f, to: 0f, duration: 1f);
        }
        GameController.GameModel.isSoundOn = isPlay;
        GameController.SaveGame();
    }

    public static void TurnOnMusic(bool isPlay, float duration)
    {
        if (isPlay)
        {
            if (!GameController.GameModel.isMusicOn) return;
            Fade(music, from: 0f, to: musicVolume, duration: 1f);
        }
        else
        {
            Fade(music, from: music?.Volume ?? 0f, to: 0f, duration: duration);
        }
        GameController.GameModel.isMusicOn = isPlay;
        GameController.SaveGame();
    }

    private static IEnumerator OneShot(AudioClip? audio)
    {
        isPLayingSFX = true;
        try
        {
            PlaySFX(audio);
            yield return Wait.Seconds(OneShotGap);
        }
        finally
        {
            // Also when the runner stops it (its level ends): a guard left up would silence the sound for good.
            isPLayingSFX = false;
        }
    }

    private static void Fade(AudioSource? source, float from, float to, float duration)
    {
        if (source is null || source.IsDestroyed) return;
        source.Volume = from;
        source.GameObject.TweenFloat(() => source.Volume, v => source.Volume = v, to, duration);
    }
}
