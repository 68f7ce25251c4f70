using CapChain.Game.Audio;
using CapChain.Game.Core;
using CapChain.Game.Level;

namespace CapChain.Game.UI;

/// <summary>
/// The screen after a won level: the mascot hops in, confetti and cheers follow, and the button goes on to
/// the next level (the victory has already advanced the saved index).
/// </summary>
public sealed class VictoryView : Behaviour
{
    public GameObject screen = null!;
    public SkeletalAnimationPlayer racoonAnimator = null!;
    public CanvasGroup racoonCanvasGroup = null!;
    public TextLabel leveIndexText = null!;
    public Button nextLevelButton = null!;

    /// <summary>Back to the map of levels, to play another one.</summary>
    public Button? mapButton;
    public ParticleEffect confetti = null!;

    [Inject] public BaseView baseView = null!;
    [Inject] public LevelController levelController = null!;

    /// <summary>Template: the three stars, in the order they are earned.</summary>
    public List<Image> stars = new();

    /// <summary>Template: the tint of a star not earned.</summary>
    public Color unearnedStarColor = new(0.3f, 0.3f, 0.38f, 0.35f);

    /// <summary>The stars this victory earned, 1 to 3, from the moves left.</summary>
    public int starsEarned;

    /// <summary>The earned stars pop in one after another, from this long after the set-up, this far apart.</summary>
    public float starPopDelay = 0.35f;
    public float starPopGap = 0.2f;
    public float starPopDuration = 0.3f;

    // The screen is made inside the victory, before it advances the saved index and before the next
    // level replaces the counters: here both still describe the level just won.
    protected override void Awake()
    {
        leveIndexText.Text = LevelView.LevelLabel(GameController.PlayedLevelIndex);
        starsEarned = levelController.CurrentLevel?.StarsFor(levelController.levelPorgress.moves) ?? LevelModel.MaxStars;
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].Color = i < starsEarned ? Color.White : unearnedStarColor;
            if (i < starsEarned) stars[i].Transform.LocalScale = Vector3.Zero;
        }
    }

    protected override void Start()
    {
        StartRoutine(StartAnimation());
        StartRoutine(PopStars());
        nextLevelButton.AddListener(NextLevelButtonPressed);
        mapButton?.AddListener(MapButtonPressed);
        Application.Haptics.Play(HapticPreset.Success);
    }

    /// <summary>The mascot's animations: the hop of a victory, then breathing.</summary>
    public const AnimationId HopAnimation = AnimationId.Hop;
    public const AnimationId IdleAnimation = AnimationId.Idle;

    public IEnumerator StartAnimation()
    {
        racoonCanvasGroup.Alpha = 0f;
        AudioController.PlaySFX(AudioController.SFXModel.victory);
        AudioController.PlaySFX(AudioController.SFXModel.cheer);
        yield return Wait.Seconds(0.25f);

        racoonCanvasGroup.TweenAlpha(1f, 0.25f);
        racoonAnimator.SetAnimation(0, HopAnimation, false);
        yield return Wait.Seconds(1.433f);

        if (!PlayerProgress.Current.reducedMotion)
        {
            confetti.GameObject.SetActive(true);
            confetti.Play();
        }
        AudioController.PlaySFX(AudioController.SFXModel.firework);
        yield return Wait.Seconds(1.233f);

        racoonAnimator.SetAnimation(0, IdleAnimation, true);
    }

    private IEnumerator PopStars()
    {
        yield return Wait.Seconds(starPopDelay);
        for (var i = 0; i < starsEarned && i < stars.Count; i++)
        {
            stars[i].Transform.TweenScale(1f, starPopDuration).SetEase(Ease.OutBack);
            yield return Wait.Seconds(starPopGap);
        }
    }

    public void NextLevelButtonPressed()
    {
        // A second tap during the fade would start the new level over and report it started twice.
        nextLevelButton.Interactable = false;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        levelController.StartLevel();
        baseView.CloseScreen(screen, GameObject);
    }

    public void MapButtonPressed()
    {
        nextLevelButton.Interactable = false;
        if (mapButton is not null) mapButton.Interactable = false;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        GameController.LoadScene(MainMenuView.LevelMapSceneIndex);
    }
}
