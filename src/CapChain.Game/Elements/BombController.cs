using CapChain.Game.Audio;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.Elements;

/// <summary>
/// The long chain's reward: pops onto its cell, swells and explodes, collecting the caps within 2 units
/// in a move sequence of its own and hitting the wooden boxes there. Costs no move.
/// </summary>
public sealed class BombController : GameplayElement
{
    public const float BlastRadius = 2f;

    /// <summary>It pops in from half size, one unit up, and swells to half again its size before it blows.</summary>
    private const float PopScale = 0.5f;
    private const float SwellScale = 1.5f;
    private const float StepDuration = 0.5f;

    [Inject] public GameController gameController = null!;
    [Inject] public PlayfieldController playfieldController = null!;
    [Inject] public LevelController levelController = null!;

    protected override void Start()
    {
        // Closed from the first frame until the refill of the move that the explosion starts.
        hold = gameController.HoldInput();
        Transform.LocalScale = new Vector3(PopScale);
        Transform.LocalPosition += Vector3.UnitY;
        Transform.TweenScale(1f, StepDuration).SetEase(Ease.OutBack)
            .OnComplete(static b => ((BombController)b).GoOff(), this);
        Transform.TweenLocalPositionY(Transform.Position.Y - 1f, StepDuration);
    }

    private Hold hold;

    protected override void OnDestroy() => hold.Dispose();

    private void GoOff() => playfieldController.RemoveTile(positionInGrid.x, positionInGrid.y, null);

    public override void PlayRemoveAnimation(Action? OnComplete)
    {
        base.PlayRemoveAnimation(OnComplete);
        Transform.TweenScale(SwellScale, StepDuration).SetEase(Ease.InBack).OnComplete(static b => ((BombController)b).Explode(), this);
    }

    private void Explode()
    {
        var inBlast = playfieldController.blastScratch;
        playfieldController.GetElementsInCircle(Transform.Position, BlastRadius, inBlast);
        foreach (var element in inBlast)
        {
            if (element is null || element.IsDestroyed) continue;
            if (element.gameplayElementType.IsCap() && element is CapController cap)
            {
                if (!levelController.selectedTileControllers.Contains(cap)) levelController.selectedTileControllers.Add(cap);
            }
            else if (element.gameplayElementType.IsWoodenBox() && element is WoodenBoxController box)
            {
                box.HitBox();
            }
        }

        levelController.StartMove(isRemovedByBooster: true);
        hold.Dispose();
        AudioController.PlaySFX(AudioController.SFXModel.bombBooster);
        PlayExplosionEffect();
        playfieldController.RaiseBombExploded();
        inBlast.Clear();
        CompleteRemoval();
        World.Destroy(GameObject);
    }
}
