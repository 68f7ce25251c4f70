using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.UI;

/// <summary>
/// A nudge for a player who is stuck: once the board has waited <see cref="idleDelay"/> seconds for a move
/// with no finger down, the caps of the longest chain the player could make now (as the bot's chain lister
/// finds it) pulse gently, until the next press or until the board stops waiting; with reduced motion they
/// stand still at the pulse's largest size instead. It changes nothing but the size of the caps' models,
/// which it gives back at rest.
/// </summary>
public sealed class IdleHint : Behaviour
{
    public float idleDelay = 5f;

    /// <summary>How much larger than at rest a hinted cap grows at the top of a pulse.</summary>
    public float pulseAmplitude = 0.15f;
    public float pulsePeriod = 1.1f;

    [Inject] public GameController gameController = null!;
    [Inject] public LevelController levelController = null!;
    [Inject] public PlayfieldController playfieldController = null!;

    private readonly BoardView view = new();
    private readonly ChainLister lister = new();
    private readonly List<Transform> models = new();
    private double idleSince;
    private double pulseSince;

    /// <summary>The models of the caps pulsing now; empty while no hint shows.</summary>
    public IReadOnlyList<Transform> HintedModels => models;

    protected override void Awake() => levelController.OnLevelStarted += FitToBoard;

    protected override void OnDestroy() => levelController.OnLevelStarted -= FitToBoard;

    protected override void Update()
    {
        if (!BoardWaits())
        {
            idleSince = World.Time;
            StopPulse();
            return;
        }
        if (models.Count > 0) Pulse();
        else if (World.Time - idleSince >= idleDelay) StartPulse();
    }

    // A click that goes down and up within one frame is a press too; so is a key (the board cursor moving).
    private bool BoardWaits() =>
        gameController.isPlayingLevel && gameController.isCanMakeTurn && levelController.selectedTileControllers.Count == 0 &&
        World.Input.TouchCount == 0 && !World.Input.PrimaryHeld && !World.Input.PrimaryPressedThisFrame && !World.Input.KeyPressedThisFrame;

    // Sizes the lister's buffers at the level start, so that finding a hint later allocates nothing.
    private void FitToBoard()
    {
        StopPulse();
        idleSince = World.Time;
        view.Read(playfieldController);
        lister.List(view);
        if (models.Capacity < view.Width * view.Height) models.Capacity = view.Width * view.Height;
    }

    private void StartPulse()
    {
        view.Read(playfieldController);
        lister.List(view);
        if (lister.Longest is not { } chain)
        {
            // Nothing to show; look again after another wait.
            idleSince = World.Time;
            return;
        }
        foreach (var cell in lister.CellsOf(chain))
        {
            if (playfieldController.ElementAt(cell.x, cell.y) is CapController cap && ChildSlots.Model(cap.Transform) is { } model)
            {
                models.Add(model.Transform);
            }
        }
        pulseSince = World.Time;
    }

    private void Pulse()
    {
        var t = (float)(World.Time - pulseSince) / pulsePeriod;
        var grow = PlayerProgress.Current.reducedMotion ? 1f : 0.5f - 0.5f * MathF.Cos(t * 2f * MathF.PI);
        var scale = new Vector3(CapController.ModelRestScale * (1f + pulseAmplitude * grow));
        foreach (var model in models)
        {
            if (!model.GameObject.IsDestroyed) model.LocalScale = scale;
        }
    }

    private void StopPulse()
    {
        foreach (var model in models)
        {
            if (!model.GameObject.IsDestroyed) model.LocalScale = new Vector3(CapController.ModelRestScale);
        }
        models.Clear();
    }
}
