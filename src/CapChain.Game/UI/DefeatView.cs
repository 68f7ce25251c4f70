using System.Globalization;
using CapChain.Game.Audio;
using CapChain.Game.Core;
using CapChain.Game.Level;

namespace CapChain.Game.UI;

/// <summary>
/// The screen after a lost level: what the wave still wanted, and a button that plays the same level again
/// from the start.
/// </summary>
public sealed class DefeatView : Behaviour
{
    public GameObject screen = null!;
    public TextLabel leveIndexText = null!;
    public Button restartButton = null!;

    /// <summary>Back to the map of levels, to play another one.</summary>
    public Button? mapButton;

    [Inject] public BaseView baseView = null!;
    [Inject] public LevelController levelController = null!;

    /// <summary>Template: one entry per target of the wave (room for three), in conveyor order: its icon...</summary>
    public List<TargetIcon> remainingIcons = new();

    /// <summary>...the count still missing...</summary>
    public List<TextLabel> remainingAmounts = new();

    /// <summary>...and the check shown instead of the count on a target that was met.</summary>
    public List<Image> remainingChecks = new();

    // Made as the level is lost, before anything restarts it: the counters still hold what was missing.
    protected override void Awake()
    {
        leveIndexText.Text = LevelView.LevelLabel(GameController.PlayedLevelIndex);
        var level = levelController.CurrentLevel;
        var progress = levelController.levelPorgress;
        var wave = level is not null && progress.currentWave < level.targets.Count ? level.targets[progress.currentWave] : null;
        var targets = wave?.levelTargetModels.Count ?? 0;
        for (var i = 0; i < remainingIcons.Count; i++)
        {
            var entry = remainingIcons[i].Transform.Parent!.GameObject;
            entry.SetActive(i < targets);
            if (i >= targets) continue;
            var kind = wave!.levelTargetModels[i].targetType;
            var missing = Math.Max(0, progress.GetTargetAmount(kind));
            remainingIcons[i].Show(kind, wave, levelController.targetSprites);
            remainingAmounts[i].Text = missing.ToString(CultureInfo.InvariantCulture);
            remainingAmounts[i].GameObject.SetActive(missing > 0);
            remainingChecks[i].GameObject.SetActive(missing == 0);
        }
    }

    protected override void Start()
    {
        AudioController.PlaySFX(AudioController.SFXModel.defeat);
        restartButton.AddListener(ResetButtonPressed);
        mapButton?.AddListener(MapButtonPressed);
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

    public void MapButtonPressed()
    {
        restartButton.Interactable = false;
        if (mapButton is not null) mapButton.Interactable = false;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        GameController.LoadScene(MainMenuView.LevelMapSceneIndex);
    }
}
