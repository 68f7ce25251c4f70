/*
 * Takes hits from caps leaving neighbouring cells and from bomb blasts, all through HitBox, which
 * starts a routine that lowers healthPoints. While the points stay at zero or above, SetView
 * strips a layer; below that the playfield is asked to remove the tile, and PlayRemoveAnimation
 * sends off the can and shrinks the box.
 */
using CapChain.Game.Audio;
using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.Elements;

/// <summary>
/// An obstacle holding a can: each hit costs a hit point and a visible layer; the hit that takes the
/// hit points below zero breaks it and sends the can to the can target box.
/// </summary>
public sealed class WoodenBoxController : GameplayElement
{
    /// <summary>Hits closer together than this count once.</summary>
    private const float HitCooldown = 0.2f;

    public GameObject? level_00_Parent;
    public GameObject? level_01_Parent;
    public GameObject? level_02_Parent;
    public GameObject? level_03_Parent;
    public GameObject? coronaCan;
    public GameObject?[] levelParents = new GameObject?[4];
    public int healthPoints = 1;
    public bool isHiting;

    [Inject] public PlayfieldController playfieldController = null!;
    [Inject] public LevelController levelController = null!;

    protected override void Start()
    {
        levelParents[0] = level_00_Parent;
        levelParents[1] = level_01_Parent;
        levelParents[2] = level_02_Parent;
        levelParents[3] = level_03_Parent;
        SetView();
    }

    public void SetView()
    {
        // With 1 point left, layers 3, 2 and 1 are hidden and 0 stays; at 0 all four are. Nothing
        // here switches a layer back on.
        for (var i = 3; i >= Math.Max(0, healthPoints); i--) levelParents[i]?.SetActive(false);
    }

    public void HitBox()
    {
        if (isHiting || isRemoving) return;
        StartRoutine(_HitBox());
    }

    public override void PlayRemoveAnimation(Action? OnComplete)
    {
        base.PlayRemoveAnimation(OnComplete);
        // The can gets its new parent before the shrink starts, so it does not scale down with the
        // box.
        MoveToTargetPos();
        VanishInPlace();
    }

    private IEnumerator _HitBox()
    {
        isHiting = true;
        healthPoints--;
        AudioController.PlayOneShot(AudioController.SFXModel.woodenBox, levelController);
        Transform.TweenScale(1.1f, 0.15f).OnComplete(static t => ((Transform)t).TweenScale(1f, 0.15f).SetEase(Ease.OutBack), Transform);
        PlayExplosionEffect();
        // Starting at 1, the first hit leaves 0 and the box stands; the second gives -1 and
        // removes it.
        if (healthPoints < 0) playfieldController.RemoveTile(positionInGrid.x, positionInGrid.y, null);
        else SetView();
        yield return Wait.Seconds(HitCooldown);
        isHiting = false;
    }

    private void MoveToTargetPos()
    {
        foreach (var box in levelController.targetBoxes)
        {
            if (box.targetType != GameplayElementType.coronaCan) continue;
            var slot = box.GetFreePosition();
            // Lowered even if no slot is free or the box has no can; only the flight is skipped
            // then.
            levelController.levelPorgress.coronaCansAmount--;
            if (slot is null || coronaCan is null) continue;
            var can = coronaCan.Transform;
            can.SetParent(slot, worldPositionStays: true);
            can.TweenScale(0.83f, levelController.jumpDuration);
            can.TweenRotation(Vector3.Zero, levelController.jumpDuration);
            can.TweenJump(slot, levelController.jumpPower, 1, levelController.jumpDuration);
        }
    }
}
