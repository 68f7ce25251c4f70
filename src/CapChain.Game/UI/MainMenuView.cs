using CapChain.Game.Core;

namespace CapChain.Game.UI;

/// <summary>The main menu: its play button switches to the game scene, index 1 of the scene list.</summary>
public sealed class MainMenuView : Behaviour
{
    public Button playButton = null!;
    public TextLabel levelIndex = null!;
    public TextLabel startAmountText = null!;

    protected override void Start() => playButton.AddListener(PlayButtonPressed);

    public void PlayButtonPressed() => GameController.LoadScene(1);

    /// <summary>Kept for the menu's labels; nothing fills them yet.</summary>
    public void UpdateView()
    {
    }
}
