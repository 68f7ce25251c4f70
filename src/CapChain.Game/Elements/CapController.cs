using CapChain.Game.Audio;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.Elements;

/// <summary>
/// A cap: joins and leaves the player's chain as the finger slides over it, and leaves the board by
/// vanishing in place or by jumping into a target box.
/// </summary>
public sealed class CapController : GameplayElement, IPointerEnterHandler
{
    /// <summary>The cap's model is authored small and shown at this scale under the cap.</summary>
    public const float ModelRestScale = 11f;

    public Animator? animator;
    public Collider? collider;
    public float selectionOffset = 0.25f;
    public float selectionduration = 0.25f;
    public float startPositionY;
    public float selectionScale = 0.8f;
    public float noramlScale = 1f;

    [Inject] public PlayfieldController playfieldController = null!;
    [Inject] public LevelController levelController = null!;
    [Inject] public GameController gameController = null!;
    [Inject] public ComboBoosterController comboBoosterController = null!;

    /// <summary>How far a blocked cap's colours go towards <see cref="blockedColor"/>; the template sets the screens' dim.</summary>
    public float blockedDim = 0.6f;
    public Color blockedColor = new(0.05f, 0.07f, 0.15f);

    // The model's meshes and their own colours, noted when the cap is first dimmed (most caps never are).
    private List<MeshRenderer>? meshes;
    private List<Color>? meshColors;

    // A blocked cap looks dimmed, the way the caps under the first level's guide do, so a cap that
    // refuses a finger never looks like a free one.
    protected override void OnBlockedChanged()
    {
        if (meshes is null)
        {
            meshes = new List<MeshRenderer>();
            meshColors = new List<Color>();
        }
        if (meshes.Count == 0 && ChildSlots.Model(Transform) is { } model)
        {
            model.GetComponentsInChildren(meshes);
            foreach (var mesh in meshes) meshColors!.Add(mesh.Color);
        }
        for (var i = 0; i < meshes.Count; i++)
        {
            meshes[i].Color = isBlocked ? Color.Lerp(meshColors![i], blockedColor, blockedDim) : meshColors![i];
        }
    }

    protected override void Start()
    {
        startPositionY = Transform.Position.Y;
        animator = GameObject.GetComponentInChildren<Animator>();
        if (animator is not null) animator.Enabled = false;
        collider = GameObject.GetComponent<Collider>();
    }

    public void OnPointerEnter()
    {
        // A finger on the board ends a chain the keys were drawing: the two never mix in one move.
        if (levelController.chainByKeys && gameController.isCanMakeTurn) levelController.CapsDeselection();
        Enter(oneHand: World.Input.TouchCount == 1);
    }

    /// <summary>The keys' board cursor comes onto this cap, or takes it to start a chain.</summary>
    public void OnCursorEnter() => Enter(oneHand: levelController.chainByKeys && World.Input.TouchCount == 0);

    /// <summary>The chain rules, the same for a finger and for the keys' cursor; <paramref name="oneHand"/>: exactly one hand draws the chain.</summary>
    private void Enter(bool oneHand)
    {
        if (!gameController.isCanMakeTurn || !gameController.isPlayingLevel || isBlocked) return;
        levelController.currentSelectedCap = this;

        var chain = levelController.selectedTileControllers;
        if (chain.Count >= 2 && chain[^2] == this) chain[^1].Deselection();
        if (chain.Count > 0 && chain.Contains(this)) return;
        if (!oneHand) return;
        if (chain.Count == 0)
        {
            Selection();
            return;
        }

        var last = chain[^1];
        if (last.gameplayElementType != gameplayElementType) return;
        if (!Neighbours.WithinReach(last.Transform.Position, Transform.Position)) return;
        Selection();
    }

    public void Selection()
    {
        if (!gameController.isPlayingLevel || !gameController.isCanMakeTurn || isBlocked) return;
        var chain = levelController.selectedTileControllers;
        chain.Add(this);
        Transform.TweenPositionY(startPositionY + selectionOffset, selectionduration).SetEase(Ease.OutBack);
        Transform.TweenScale(selectionScale, selectionduration).SetEase(Ease.OutBack);
        comboBoosterController.UpdateBoosterCounter(chain.Count);
        if (animator is not null) animator.Enabled = true;
        AudioController.PlaySFX(AudioController.SFXModel.GetSelectionSFX(chain.Count));
        Application.Haptics.Play(HapticPreset.LightImpact);
    }

    public void Deselection()
    {
        if (!gameController.isPlayingLevel || !gameController.isCanMakeTurn || isBlocked) return;
        Transform.TweenPositionY(startPositionY, selectionduration);
        Transform.TweenScale(noramlScale, selectionduration).SetEase(Ease.OutBack)
            .OnComplete(static t => ChildSlots.Model((Transform)t)?.Transform.TweenScale(ModelRestScale, 0.1f), Transform);
        var chain = levelController.selectedTileControllers;
        chain.Remove(this);
        comboBoosterController.UpdateBoosterCounter(chain.Count);
        if (animator is not null) animator.Enabled = false;
    }

    public override void PlayRemoveAnimation(Action? OnComplete)
    {
        base.PlayRemoveAnimation(OnComplete);
        VanishInPlace();
    }

    protected override void OnVanished() => CheckNeighbors();

    /// <summary>Jumps into a target box slot and stays there as the box's content.</summary>
    public void MoveCapToTargetPos(Transform targetPosition, float jumpPower, float jumpDuration, Action? OnComplete)
    {
        landed = OnComplete;
        Transform.SetParent(targetPosition, worldPositionStays: true);
        Transform.TweenScale(0.33f, jumpDuration);
        if (animator is not null) animator.Enabled = false;
        CheckNeighbors();
        Transform.TweenJump(targetPosition, jumpPower, 1, jumpDuration).OnComplete(static c => ((CapController)c).Land(), this);
    }

    // What the caller of the jump asked to run once the cap is in its slot.
    private Action? landed;

    private void Land()
    {
        playfieldController.Forget(this, positionInGrid.x, positionInGrid.y);
        if (collider is not null) World.Destroy(collider);
        World.Destroy(this);
        if (GameController.PlayedLevelIndex == 0 && ChildSlots.Model(Transform) is { } model)
        {
            model.Layer = RenderLayer.Default;
        }
        var then = landed;
        landed = null;
        then?.Invoke();
    }

    /// <summary>Hits the wooden boxes left, right, above and below the cap's cell.</summary>
    public void CheckNeighbors()
    {
        var (x, y) = (positionInGrid.x, positionInGrid.y);
        // The same four cells, in the same order, as the board's neighbour query, without its array.
        if (x > 0) HitIfWoodenBox(playfieldController.ElementAt(x - 1, y));
        if (x < playfieldController.width - 1) HitIfWoodenBox(playfieldController.ElementAt(x + 1, y));
        if (y < playfieldController.height - 1) HitIfWoodenBox(playfieldController.ElementAt(x, y + 1));
        if (y > 0) HitIfWoodenBox(playfieldController.ElementAt(x, y - 1));
    }

    private static void HitIfWoodenBox(GameplayElement? neighbour)
    {
        if (neighbour is WoodenBoxController box && neighbour.gameplayElementType.IsWoodenBox()) box.HitBox();
    }
}
