using CapChain.Game.Audio;

namespace CapChain.Game.UI;

/// <summary>A message screen with a close button. Nothing in the game opens it yet.</summary>
public sealed class PopUpView : Behaviour
{
    public GameObject screen = null!;
    public Button closeButton = null!;
    public TextLabel text = null!;

    [Inject] public BaseView baseView = null!;

    protected override void Start() => closeButton.AddListener(CloseButtonPressed);

    /// <summary>Closes the pop-up like the settings screen closes: once, with the shared fade.</summary>
    public void CloseButtonPressed()
    {
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        baseView.CloseScreen(screen, GameObject);
        closeButton.Interactable = false;
    }
}
