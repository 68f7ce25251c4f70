using CapChain.Game.Audio;
using CapChain.Game.Core;

namespace CapChain.Game.UI;

/// <summary>
/// Four switches (music, sound, vibration, reduced motion) and a close button. Each switch writes the saved
/// state, applies it at once and saves; the knob is the switch's button, its anchored x shows the state.
/// Reduced motion is kept in the progress file, not in the save.
/// </summary>
public sealed class SettingsView : Behaviour
{
    public GameObject screen = null!;

    /// <summary>Switch backgrounds: 0 music, 1 sound, 2 vibration, 3 reduced motion.</summary>
    public Image[] toogleImages = new Image[4];
    public Button musicButton = null!;
    public Button soundButton = null!;
    public Button vibroButton = null!;
    public Button? reducedMotionButton;
    public Button closeButton = null!;
    public Sprite offToogleSprite = null!;
    public Sprite onToogleSprite = null!;
    public float maxTooglePositionX = 60f;
    public float toogeMovementDuration = 0.25f;

    [Inject] public BaseView baseView = null!;

    private static GameModel Model => GameController.GameModel;

    protected override void Start()
    {
        musicButton.AddListener(MusicButtonPressed);
        soundButton.AddListener(SoundButtonPressed);
        vibroButton.AddListener(VibroButtonPressed);
        reducedMotionButton?.AddListener(ReducedMotionButtonPressed);
        closeButton.AddListener(CloseButtonPressed);
        SetStartView();
    }

    /// <summary>Shows the saved state without a slide: music, then sound, then vibration.</summary>
    public void SetStartView()
    {
        Slide(musicButton, 0, Model.isMusicOn, 0f);
        Slide(soundButton, 1, Model.isSoundOn, 0f);
        Slide(vibroButton, 2, Model.isVibroOn, 0f);
        if (reducedMotionButton is not null) Slide(reducedMotionButton, 3, PlayerProgress.Current.reducedMotion, 0f);
    }

    public void MusicButtonPressed() => Toggle(ref Model.isMusicOn, static on => AudioController.TurnOnMusic(on, 1f), musicButton, 0);

    public void SoundButtonPressed() => Toggle(ref Model.isSoundOn, static on => AudioController.TurnOnSound(on), soundButton, 1);

    public void VibroButtonPressed() => Toggle(ref Model.isVibroOn, static on => Application.Haptics.Enabled = on, vibroButton, 2);

    public void ReducedMotionButtonPressed()
    {
        if (reducedMotionButton is null) return;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        var on = !PlayerProgress.Current.reducedMotion;
        Slide(reducedMotionButton, 3, on, toogeMovementDuration);
        PlayerProgress.SetReducedMotion(on);
    }

    /// <summary>Flips a saved switch, applies it at once, slides its knob and saves.</summary>
    private void Toggle(ref bool saved, Action<bool> apply, Button knob, int index)
    {
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        // The flag goes first: the audio part refuses to switch music on while the saved flag is still off.
        var on = !saved;
        saved = on;
        apply(on);
        Slide(knob, index, on, toogeMovementDuration);
        GameController.SaveGame();
    }

    public void CloseButtonPressed()
    {
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        baseView.CloseScreen(screen, GameObject);
        closeButton.Interactable = false;
    }

    private void Slide(Button knob, int index, bool on, float duration)
    {
        Knob(knob).TweenAnchoredX(on ? maxTooglePositionX : -maxTooglePositionX, duration);
        toogleImages[index].Sprite = on ? onToogleSprite : offToogleSprite;
    }

    private static RectTransform Knob(Button knob) =>
        knob.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"Switch knob {knob.GameObject.Name} has no RectTransform");
}
