using CapChain.Game.Audio;
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Playfield;
using CapChain.Game.Tutorial;
using CapChain.Game.UI;

namespace CapChain.Game.Level;

/// <summary>
/// Runs the levels: picks and sets up each level, watches for the finger being lifted, and turns a
/// released chain into a move (<see cref="RemoveSelectedCaps"/>). Owns the lists of the level in play.
/// </summary>
public sealed class LevelController : Behaviour
{
    public event Action? OnLevelStarted;
#pragma warning disable CS0067 // declared with the others; nothing raises it
    public event Action? OnLevelFinished;
#pragma warning restore CS0067
    public event Action? OnUpdateLevelView;
    public event Action? OnWaveWasCleared;

    /// <summary>A chain of the player's was let go and makes a move; carries its length.</summary>
    public event Action<int>? OnChainReleased;

    public List<Sprite> targetSprites = new();
    public List<LevelModel> levels = new();
    public List<CapController> selectedTileControllers = new();
    public List<GameplayElement> currentLevelTiles = new();
    public List<TargetBoxController> targetBoxes = new();
    public LevelModel CurrentLevel { get; private set; } = null!;
    public LevelProgressModel levelPorgress = new();
    public GameplayElement? currentSelectedCap;

    /// <summary>The chain is drawn with keys (or a gamepad) rather than a finger: the finger's release leaves it alone.</summary>
    public bool chainByKeys;
    public float jumpPower;
    public float jumpDuration;

    [Inject] public GameController gameController = null!;
    [Inject] public PlayfieldController playfieldController = null!;
    [Inject] public ComboBoosterController comboBoosterController = null!;
    [Inject] public TutorialController tutorialController = null!;
    [Inject] public BaseView baseView = null!;

    /// <summary>A chain shorter than this is sent back instead of making a move.</summary>
    public const int MinChainLength = 2;

    /// <summary>The pause between two caps of a chain leaving the board, and after the last one before the move ends.</summary>
    public const float CapDispatchInterval = 0.01f;
    public const float MoveEndDelay = 0.5f;

    /// <summary>Past the end of the list, levels are drawn at random from this index on.</summary>
    public const int FirstReplayedLevel = 6;

    private readonly List<CapController> deselecting = new();
    // The move sequences' copies of their chains, reused once a sequence has ended.
    private readonly Stack<List<CapController>> freeChains = new();

    protected override void Start() => StartLevel();

    public void StartLevel()
    {
        // Whatever the level before and its moves started ends here, holds on the board's input with it.
        gameController.BeginLevel();
        // A move cut off by the restart leaves its chain and its charge behind; they belong to the old board.
        selectedTileControllers.Clear();
        chainByKeys = false;
        if (comboBoosterController.boosterCounter != 0) comboBoosterController.UpdateBoosterCounter(0);

        var i = GameController.PlayedLevelIndex;
        var n = levels.Count;
        // Past the end a level from index 6 on is drawn; a shorter list draws from its last entries. An
        // index below 0 (never saved by the game) plays the first level rather than fail.
        CurrentLevel = i < 0 ? levels[0] : i < n ? levels[i] : levels[Application.Random.Range(Math.Min(FirstReplayedLevel, n - 1), n)];

        Application.PublisherSdk.GameStarted(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        playfieldController.InitializeGrid();
        gameController.isPlayingLevel = true;
        levelPorgress = new LevelProgressModel();
        levelPorgress.SetStartLevelValues(CurrentLevel);
        OnLevelStarted?.Invoke();
        OnUpdateLevelView?.Invoke();
        playfieldController.EnsureChainIsPossible();
    }

    /// <summary>The level HUD raises this when a refresh finds the current wave cleared.</summary>
    public void RaiseWaveWasCleared() => OnWaveWasCleared?.Invoke();

    protected override void Update()
    {
        if (World.Input.PrimaryReleasedThisFrame && !chainByKeys) ReleaseChain();
    }

    /// <summary>The chain is let go (the finger lifted, or the key that took it pressed again): a move, or the caps go back.</summary>
    public void ReleaseChain()
    {
        if (!gameController.isPlayingLevel && !gameController.isCanMakeTurn) return;
        if (selectedTileControllers.Count < MinChainLength || currentSelectedCap is null || currentSelectedCap.IsDestroyed)
        {
            CapsDeselection();
            return;
        }
        if (!gameController.isCanMakeTurn) return;

        var length = selectedTileControllers.Count;
        StartMove(isRemovedByBooster: false);
        if (levelPorgress.moves >= 1) levelPorgress.moves--;
        OnChainReleased?.Invoke(length);
    }

    /// <summary>Runs a move sequence as a routine of this controller in the level (the bomb starts its own the same way).</summary>
    public Routine StartMove(bool isRemovedByBooster) => gameController.Level.Start(this, RemoveSelectedCaps(isRemovedByBooster));

    public void CapsDeselection()
    {
        chainByKeys = false;
        deselecting.Clear();
        deselecting.AddRange(selectedTileControllers);
        foreach (var cap in deselecting) cap.Deselection();
        deselecting.Clear();
    }

    /// <summary>The move sequence: dispatches the chain's caps 0.01 s apart, then ends the move 0.5 s later.</summary>
    public IEnumerator RemoveSelectedCaps(bool isRemovedByBooster)
    {
        using var hold = gameController.HoldInput();
        // A new copy gets the room the chain list has (a board's worth), so no copy grows with a long chain.
        var chain = freeChains.Count > 0 ? freeChains.Pop() : new List<CapController>(selectedTileControllers.Capacity);
        chain.AddRange(selectedTileControllers);
        var lastCapPosition = chain.Count > 0 ? chain[^1] : null;
        Application.Haptics.Play(HapticPreset.MediumImpact);
        AudioController.PlaySFX(AudioController.SFXModel.correctMove);
        tutorialController.CloseTutorialBox_01();

        foreach (var cap in chain)
        {
            Dispatch(cap, lastCapPosition);
            yield return Wait.Seconds(CapDispatchInterval);
        }
        yield return Wait.Seconds(MoveEndDelay);

        var length = chain.Count;
        chain.Clear();
        freeChains.Push(chain);
        if (length < comboBoosterController.boosterMaxAmount || isRemovedByBooster) CheckDefeat();
        OnUpdateLevelView?.Invoke();
        comboBoosterController.UpdateBoosterCounter(0);
        selectedTileControllers.Clear();
        // The fall holds the board closed from its first step, so it opens when the refill is done.
        playfieldController.StartFallingAnimation();
    }

    public void CheckDefeat()
    {
        if (levelPorgress.moves <= 0 && !levelPorgress.CheckIfAllTargetsAreClearedInCurrentWave()) gameController.Defeat();
    }

    private void Dispatch(CapController cap, CapController? lastCapPosition)
    {
        // Two bombs going off together share the chain list: a cap that the other sequence has already
        // sent on its way (vanishing, or jumping into a slot) must not be counted a second time.
        if (!playfieldController.StandsOnCell(cap)) return;
        var cell = cap.positionInGrid;
        // Only the chain's last cap may leave a bomb behind; the others need nothing once collected.
        var completion = cap == lastCapPosition ? (lastCapSteps ??= new StepPool<CapController>(OnLastCapCollected)).Take(cap) : null;

        TargetBoxController? box = null;
        foreach (var b in targetBoxes)
        {
            if (b.targetType == cap.gameplayElementType)
            {
                box = b;
                break;
            }
        }

        if (box is null)
        {
            playfieldController.RemoveTile(cell.x, cell.y, completion);
            return;
        }

        var slot = box.GetFreePosition();
        levelPorgress.ChangeTargetsAmount(box.targetType);
        if (slot is not null && gameController.isPlayingLevel) cap.MoveCapToTargetPos(slot, jumpPower, jumpDuration, completion);
        else playfieldController.RemoveTile(cell.x, cell.y, completion);
    }

    // The completion steps of chains' last caps, reused, so a move makes no closure.
    private StepPool<CapController>? lastCapSteps;

    /// <summary>The last cap of a chain has been collected: a full booster leaves a bomb on its cell.</summary>
    private void OnLastCapCollected(CapController lastCap)
    {
        if (!comboBoosterController.IsCanCreateBooster()) return;
        AudioController.PlaySFX(AudioController.SFXModel.bombCreation);
        var cell = lastCap.positionInGrid;
        playfieldController.CreateGameplayElement(cell.x, cell.y, GameplayElementType.bomb);
    }
}
