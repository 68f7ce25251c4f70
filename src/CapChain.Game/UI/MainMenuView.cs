using CapChain.Game.Audio;
using CapChain.Game.Core;

namespace CapChain.Game.UI;

/// <summary>
/// The main menu on the title: it shows the level the player is at and the stars earned, and its play
/// button opens the map of levels on that level.
/// </summary>
public sealed class MainMenuView : Behaviour
{
    /// <summary>The game scene's place in the scene list.</summary>
    public const int GameSceneIndex = 1;

    /// <summary>The map of levels' place in the scene list.</summary>
    public const int LevelMapSceneIndex = 2;

    public Button playButton = null!;
    public TextLabel? levelIndex;
    public TextLabel? startAmountText;
    public SkeletalAnimationPlayer? racoonAnimator;
    public TextLabel? starTotalText;
    public Button? settingsButton;

    /// <summary>The caps strewn round the name, which float gently unless motion is reduced.</summary>
    public List<RectTransform> floatingCaps = new();
    public float floatHeight = 16f;
    public float floatPeriod = 3.2f;

    [Inject] public BaseView? baseView;

    // The title reads the saved level and the stars before anything else of the scene starts.
    protected override void Awake()
    {
        GameController.LoadGame();
        PlayerProgress.Load();
    }

    protected override void Start()
    {
        playButton.AddListener(PlayButtonPressed);
        settingsButton?.AddListener(SettingsButtonPressed);
        UpdateView();
        StartRoutine(Greet());
        PlayerProgress.ReducedMotionChanged += ApplyReducedMotion;
        ApplyReducedMotion(PlayerProgress.Current.reducedMotion);
    }

    protected override void OnDestroy() => PlayerProgress.ReducedMotionChanged -= ApplyReducedMotion;

    public void SettingsButtonPressed()
    {
        if (baseView is null) return;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        baseView.OpenScreen(ScreenType.Settings);
    }

    /// <summary>Stops the caps where they are and the mascot in its pose at rest (reduced motion switched on), or sets them moving again.</summary>
    public void ApplyReducedMotion(bool reduced)
    {
        if (racoonAnimator is not null) racoonAnimator.Enabled = !reduced;
        foreach (var routine in floating) routine.Stop();
        floating.Clear();
        if (reduced)
        {
            foreach (var cap in floatingCaps)
            {
                if (restingHeights.TryGetValue(cap, out var y)) cap.TweenAnchoredY(y, 0.3f);
            }
            return;
        }
        for (var i = 0; i < floatingCaps.Count; i++) floating.Add(StartRoutine(Float(floatingCaps[i], i)));
    }

    private readonly Dictionary<RectTransform, float> restingHeights = new();
    private readonly List<Routine> floating = new();

    // Each cap rises and sinks on its own beat, so the scatter never moves as one.
    private IEnumerator Float(RectTransform cap, int index)
    {
        if (!restingHeights.TryGetValue(cap, out var rest)) restingHeights[cap] = rest = cap.AnchoredPosition.Y;
        var half = floatPeriod / 2f * (1f + 0.13f * (index % 3));
        yield return Wait.Seconds(0.37f * index);
        while (true)
        {
            cap.TweenAnchoredY(rest + floatHeight, half).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(half);
            cap.TweenAnchoredY(rest - floatHeight, half).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(half);
        }
    }

    public void PlayButtonPressed()
    {
        // One switch is enough: a second tap before the scene goes would only ask again.
        playButton.Interactable = false;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        GameController.LoadScene(LevelMapSceneIndex);
    }

    /// <summary>Shows the level that the play button starts, from the saved state.</summary>
    public void UpdateView()
    {
        if (levelIndex is not null) levelIndex.Text = LevelView.LevelLabel(GameController.GameModel.currentlevelIndex);
        if (starTotalText is not null) starTotalText.Text = PlayerProgress.TotalStars.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
