using System.Globalization;
using CapChain.Game.Audio;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.UI;

/// <summary>
/// The in-level heads-up display: level number, moves, wave markers, the combo bar, the settings button,
/// and the conveyor on which one target box per target of the wave rides in. It notices a cleared wave,
/// plays the wave change and, after the last wave, declares the victory.
/// </summary>
public sealed class LevelView : Behaviour
{
    public Template? targetBoxePrefab;
    public List<Image> waveImages = new();
    public GameObject? waveImagesTransform;
    public Template? waveImagePrefab;
    public TextLabel? levelIndexText;
    public TextLabel? movesAmountText;
    public Transform? targetBoxesParent;
    public float distanceBetweenBoxes = 2.1f;
    public float boxOffset = 20f;
    public float boxMovementDuration = 1f;
    public Button? settingsButton;
    public bool isRemovingBoxes;
    /// <summary>One conveyor step, which is also the length of one belt piece.</summary>
    public const float DefaultConveyorOffset = 9.836065f;

    public float conveyorOffset = DefaultConveyorOffset;
    public Template? topConveyorPrefab;
    public GameObject? currentTopConveyor;
    public Transform? conveyorParent;
    public Image? comboBoosterSlider;

    /// <summary>Announces the next wave and a shuffled board.</summary>
    public HudBanner? banner;

    /// <summary>Praise for a long chain and a bomb.</summary>
    public HudBanner? praise;

    public const string GreatPraise = "Great!";
    public const string BombPraise = "Bomb!";

    /// <summary>A chain of this many caps or more, short of a bomb, is praised.</summary>
    public int greatChain = 6;

    /// <summary>What the level, and then each new wave, asks.</summary>
    public GoalCard? goalCard;

    /// <summary>The moves counter's badge, which pulses on each of the last moves.</summary>
    public Transform? movesBadge;

    /// <summary>From this many moves left down to one, each move pulses the counter.</summary>
    public int lastMovesWarning = 3;
    public float movesPulseScale = 1.3f;
    public float movesPulseDuration = 0.45f;

    public const string WaveBannerFormat = "Wave {0} of {1}";
    public const string ShuffleNotice = "No chains left: shuffling";

    // The moves shown before the current view refresh; -1 at a level start, so the start never pulses.
    private int shownMoves = -1;

    [Inject] public LevelController levelController = null!;
    [Inject] public GameController gameController = null!;
    [Inject] private Container container = null!;
    [Inject] public ComboBoosterController comboBoosterController = null!;
    [Inject] public BaseView baseView = null!;
    [Inject] public PlayfieldController playfieldController = null!;

    protected override void Awake()
    {
        levelController.OnUpdateLevelView += UpdateView;
        levelController.OnLevelStarted += RemoveBoxesOnStart;
        levelController.OnLevelStarted += CreateWaveImages;
        levelController.OnLevelStarted += CreateTargetBoxes;
        levelController.OnLevelStarted += ShowGoals;
        levelController.OnWaveWasCleared += RemoveTargetBoxes;
        comboBoosterController.OnBoosterCounterUpdated += UpdateComboBoosterView;
        playfieldController.OnCapsShuffled += ShowShuffleNotice;
        playfieldController.OnBombExploded += PraiseBomb;
        levelController.OnChainReleased += PraiseChain;
        // A banner, the praise or a goal card belongs to the level it was shown in.
        gameController.Level.Ended += HideNotices;
        if (comboBoosterSlider is not null) comboBoosterSlider.FillAmount = 0f;
        settingsButton?.AddListener(SeetingsButtonPressed);
    }

    protected override void OnDestroy()
    {
        levelController.OnUpdateLevelView -= UpdateView;
        levelController.OnLevelStarted -= RemoveBoxesOnStart;
        levelController.OnLevelStarted -= CreateWaveImages;
        levelController.OnLevelStarted -= CreateTargetBoxes;
        levelController.OnLevelStarted -= ShowGoals;
        levelController.OnWaveWasCleared -= RemoveTargetBoxes;
        comboBoosterController.OnBoosterCounterUpdated -= UpdateComboBoosterView;
        playfieldController.OnCapsShuffled -= ShowShuffleNotice;
        playfieldController.OnBombExploded -= PraiseBomb;
        levelController.OnChainReleased -= PraiseChain;
        gameController.Level.Ended -= HideNotices;
    }

    private void PraiseChain(int length)
    {
        if (length >= greatChain && length < comboBoosterController.boosterMaxAmount) praise?.Show(GreatPraise);
    }

    private void PraiseBomb() => praise?.Show(BombPraise);

    private int shownLevelLabel = -1;

    private void UpdateView()
    {
        // Small counts come out of the runtime's cache of number strings, so a move writes no new text.
        if (movesAmountText is not null) movesAmountText.Text = levelController.levelPorgress.moves.ToString(CultureInfo.InvariantCulture);
        if (levelIndexText is not null)
        {
            var index = GameController.PlayedLevelIndex;
            if (shownLevelLabel != index)
            {
                shownLevelLabel = index;
                levelIndexText.Text = LevelLabel(index);
            }
        }
        PulseLastMoves(levelController.levelPorgress.moves);
        UpdateTargetBoxes();
    }

    private void PulseLastMoves(int moves)
    {
        var spent = shownMoves > moves;
        shownMoves = moves;
        if (!spent || moves < 1 || moves > lastMovesWarning || movesBadge is null) return;
        movesBadge.LocalScale = new Vector3(movesPulseScale);
        movesBadge.TweenScale(1f, movesPulseDuration).SetEase(Ease.OutBack);
    }

    private void ShowGoals()
    {
        // The guided first level says what to do in its own box, over a dimmed board the card would sit under.
        if (goalCard is null || GameController.PlayedLevelIndex == Tutorial.TutorialController.FirstLevelIndex) return;
        var level = levelController.CurrentLevel;
        goalCard.ShowStart(LevelLabel(GameController.PlayedLevelIndex), level.targets[levelController.levelPorgress.currentWave],
            levelController.levelPorgress.moves, levelController.targetSprites);
    }

    private void ShowShuffleNotice() => banner?.Show(ShuffleNotice);

    private void HideNotices()
    {
        banner?.Hide();
        praise?.Hide();
        goalCard?.Hide();
    }

    /// <summary>The label of a saved level index: index 0 is "Level 1".</summary>
    public static string LevelLabel(int levelIndex) => string.Format(CultureInfo.InvariantCulture, "Level {0}", (long)levelIndex + 1);

    private void RemoveBoxesOnStart()
    {
        // A wave change of the level before has ended with it, and must not count the new level's boxes.
        shownMoves = -1;
        foreach (var box in levelController.targetBoxes) World.Destroy(box.GameObject);
        levelController.targetBoxes.Clear();
        isRemovingBoxes = false;
    }

    private void CreateWaveImages()
    {
        foreach (var marker in waveImages) World.Pool.Despawn(marker.GameObject);
        waveImages.Clear();
        if (waveImagesTransform is null || waveImagePrefab is null) return;

        var waves = levelController.CurrentLevel.targets.Count;
        if (waves < 2)
        {
            waveImagesTransform.SetActive(false);
            return;
        }
        waveImagesTransform.SetActive(true);
        for (var i = 0; i < waves; i++)
        {
            var marker = World.Pool.Spawn(waveImagePrefab, waveImagesTransform.Transform);
            waveImages.Add(marker.GetComponent<Image>()!);
            ChildSlots.ShowWaveMarker(marker, finished: false, current: false);
        }
    }

    private void UpdateWaveImages()
    {
        foreach (var marker in waveImages) marker.Transform.LocalScale = Vector3.One;
        if (waveImages.Count < 2) return;
        var wave = levelController.levelPorgress.currentWave;
        if (wave >= waveImages.Count) return;
        waveImages[wave].Transform.LocalScale = new Vector3(1.2f);
        if (wave > 0) ChildSlots.ShowWaveMarker(waveImages[wave - 1].GameObject, finished: true, current: false);
        ChildSlots.ShowWaveMarker(waveImages[wave].GameObject, finished: false, current: true);
    }

    private void CreateTargetBoxes()
    {
        var targets = levelController.CurrentLevel.targets[levelController.levelPorgress.currentWave].levelTargetModels;
        var d = distanceBetweenBoxes;
        MoveConveyor(Ease.OutBack);
        for (var i = 0; i < targets.Count; i++)
        {
            // One box in the middle; two stand 2d apart; three stand d apart.
            var place = targets.Count switch
            {
                1 => 0f,
                2 => i == 0 ? -d : d,
                _ => (i - 1) * d,
            };
            var box = container.Instantiate<TargetBoxController>(targetBoxePrefab!);
            box.Transform.SetParent(targetBoxesParent, worldPositionStays: false);
            box.Transform.LocalPosition = new Vector3(place - boxOffset, 1.5f, 0f);
            box.Transform.TweenLocalPositionX(place, boxMovementDuration).SetEase(Ease.OutBack);
            box.targetType = targets[i].targetType;
            box.SetStartView(targets[i].targetAmount);
            levelController.targetBoxes.Add(box);
        }
        UpdateWaveImages();
        gameController.isPlayingLevel = true;
    }

    private void MoveConveyor(Ease easing)
    {
        if (topConveyorPrefab is null || conveyorParent is null || currentTopConveyor is null) return;
        var old = currentTopConveyor;
        var piece = World.Pool.Spawn(topConveyorPrefab, conveyorParent);
        var at = old.Transform.LocalPosition;
        piece.Transform.LocalPosition = new Vector3(conveyorOffset, at.Y, at.Z);
        piece.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        // The leaving piece goes when its own slide ends: a step that starts before this one ends (a quick
        // restart) takes over the new piece's slide, and must not keep the old piece on the belt.
        old.Transform.TweenLocalPositionX(-conveyorOffset, boxMovementDuration).SetEase(easing).OnComplete(static go => ((GameObject)go).World.Destroy((GameObject)go), old);
        piece.Transform.TweenLocalPositionX(0f, boxMovementDuration).SetEase(easing);
        currentTopConveyor = piece;
    }

    private void UpdateTargetBoxes()
    {
        var progress = levelController.levelPorgress;
        foreach (var box in levelController.targetBoxes) box.UpdateTargetAmount(progress.GetTargetAmount(box.targetType));
        if (progress.CheckIfAllTargetsAreClearedInCurrentWave()) levelController.RaiseWaveWasCleared();
    }

    private void RemoveTargetBoxes()
    {
        // A running wave change already holds the board closed, and is not started twice.
        if (isRemovingBoxes) return;
        gameController.Level.Start(this, RemoveBoxes());
    }

    private IEnumerator RemoveBoxes()
    {
        using var hold = gameController.HoldInput();
        gameController.isPlayingLevel = false;
        isRemovingBoxes = true;
        levelController.levelPorgress.currentWave++;
        foreach (var box in levelController.targetBoxes) SwitchOnAnimator(box);
        yield return Wait.Seconds(1f);

        MoveConveyor(Ease.InBack);
        foreach (var box in levelController.targetBoxes)
        {
            SwitchOnAnimator(box);
            box.Transform.TweenPositionX(box.Transform.Position.X + boxOffset, boxMovementDuration).SetEase(Ease.InBack)
                .OnComplete(static b => ((TargetBoxController)b).SlidOff(), box);
        }
        yield return Wait.Seconds(boxMovementDuration + 0.1f);

        levelController.targetBoxes.Clear();
        var progress = levelController.levelPorgress;
        if (progress.currentWave < levelController.CurrentLevel.targets.Count)
        {
            progress.UpdateNewWaveValues();
            CreateTargetBoxes();
            banner?.Show(WaveBanner(progress.currentWave + 1, levelController.CurrentLevel.targets.Count));
            goalCard?.ShowWave(levelController.CurrentLevel.targets[progress.currentWave], progress.moves, levelController.targetSprites);
            hold.Dispose();
            isRemovingBoxes = false;
        }
        else if (progress.CheckIfAllWavesAreCleared())
        {
            gameController.isPlayingLevel = true;
            gameController.Victory();
        }
    }

    // Each wave's banner text is written once and shown again on every later pass through that wave.
    private readonly Dictionary<(int Wave, int Of), string> waveBanners = new();

    private string WaveBanner(int wave, int of)
    {
        if (!waveBanners.TryGetValue((wave, of), out var text))
        {
            text = string.Format(CultureInfo.InvariantCulture, WaveBannerFormat, wave, of);
            waveBanners[(wave, of)] = text;
        }
        return text;
    }

    private static void SwitchOnAnimator(TargetBoxController box)
    {
        if (box.GameObject.GetComponent<Animator>() is { } animator) animator.Enabled = true;
    }

    private void UpdateComboBoosterView(int counter)
    {
        comboBoosterSlider?.TweenFill(counter / (float)comboBoosterController.boosterMaxAmount, 0.25f);
    }

    public void SeetingsButtonPressed()
    {
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        baseView.OpenScreen(ScreenType.Settings);
    }
}
