using CapChain.Game.Audio;
using CapChain.Game.Core;

namespace CapChain.Game.UI;

/// <summary>
/// The main menu on the title: it shows the level the player will play, and its play button switches to
/// the game scene, index 1 of the scene list.
/// </summary>
public sealed class MainMenuView : Behaviour
{
    /// <summary>The game scene's place in the scene list.</summary>
    public const int GameSceneIndex = 1;

    public Button playButton = null!;
    public TextLabel? levelIndex;
    public TextLabel? startAmountText;
    public SkeletalAnimationPlayer? racoonAnimator;

    // The title reads the saved level before anything else of the scene starts.
    protected override void Awake() => GameController.LoadGame();

    protected override void Start()
    {
        playButton.AddListener(PlayButtonPressed);
        UpdateView();
        StartRoutine(Greet());
    }

    public void PlayButtonPressed()
    {
        // One switch is enough: a second tap before the scene goes would only ask again.
        playButton.Interactable = false;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        GameController.LoadScene(GameSceneIndex);
    }

    /// <summary>Shows the level that the play button starts, from the saved state.</summary>
    public void UpdateView()
    {
        if (levelIndex is not null) levelIndex.Text = LevelView.LevelLabel(GameController.GameModel.currentlevelIndex);
    }

    private IEnumerator Greet()
    {
        if (racoonAnimator is null) yield break;
        yield return Wait.Seconds(0.3f);
        racoonAnimator.SetAnimation(0, VictoryView.HopAnimation, false);
        yield return Wait.Seconds(1.4f);
        racoonAnimator.SetAnimation(0, VictoryView.IdleAnimation, true);
    }
}
