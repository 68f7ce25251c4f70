using CapChain.Game.Audio;
using CapChain.Game.Level;

namespace CapChain.Game.UI;

/// <summary>The screen after a lost level: its button plays the same level again from the start.</summary>
public sealed class DefeatView : Behaviour
{
    public GameObject screen = null!;
    public TextLabel leveIndexText = null!;
    public Button restartButton = null!;

    [Inject] public BaseView baseView = null!;
    [Inject] public LevelController levelController = null!;

    protected override void Start()
    {
        AudioController.PlaySFX(AudioController.SFXModel.defeat);
        restartButton.AddListener(ResetButtonPressed);
        Application.Haptics.Play(HapticPreset.Failure);
    }

    public void ResetButtonPressed()
    {
        // A second tap during the fade would restart the level under the player's fingers once more.
        restartButton.Interactable = false;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        levelController.StartLevel();
        baseView.CloseScreen(screen, GameObject);
    }
}
