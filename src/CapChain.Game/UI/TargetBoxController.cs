using CapChain.Game.Level;

namespace CapChain.Game.UI;

/// <summary>
/// One box on the conveyor for one target of the wave: its kind, the count still wanted, and the slots
/// into which collected elements jump and stay. A slot is taken while it has a child.
/// </summary>
public sealed class TargetBoxController : Behaviour
{
    public GameplayElementType targetType;
    public List<Transform> capPositions = new();
    public TextLabel? targetAmountText;

    /// <summary>Template: the chip the count stands on, which goes with it.</summary>
    public GameObject? countChip;
    public Image? targetIconImage;
    public Image? checkMarkImage;
    public Animator? animator;
    [Inject] public CapChain.Game.Level.LevelController levelController = null!;
    public int totalTargetAmount;

    /// <summary>Template: the icon's component, which shows the kinds the box counts.</summary>
    public TargetIcon? icon;

    public void SetStartView(int totalTargetAmount)
    {
        if (targetAmountText is not null) targetAmountText.Text = Decimal(totalTargetAmount);
        if (targetIconImage is not null) targetIconImage.Sprite = GetIcon();
        icon?.Show(targetType, CurrentWave(), levelController.targetSprites);
        this.totalTargetAmount = totalTargetAmount;
        for (var i = capPositions.Count - 1; i >= 0; i--)
        {
            if (i >= totalTargetAmount) capPositions.RemoveAt(i);
        }
    }

    public void UpdateTargetAmount(int amount)
    {
        if (targetAmountText is not null) targetAmountText.Text = Decimal(amount);
        if (amount > 0) return;
        targetAmountText?.GameObject.SetActive(false);
        countChip?.SetActive(false);
        if (animator is not null) animator.Enabled = true;
    }

    /// <summary>The box has slid off the belt at a wave change: it leaves the wave's list with its object, not 0.1 s later.</summary>
    internal void SlidOff()
    {
        levelController.targetBoxes.Remove(this);
        World.Destroy(GameObject);
    }

    /// <summary>The first slot without a child, or null.</summary>
    public Transform? GetFreePosition()
    {
        foreach (var slot in capPositions)
        {
            if (slot.ChildCount == 0) return slot;
        }
        return null;
    }

    public Sprite? GetIcon() => IconOf(levelController.targetSprites, targetType);

    /// <summary>The sprite named exactly as the kind, or null.</summary>
    public static Sprite? IconOf(List<Sprite> sprites, GameplayElementType kind)
    {
        var name = kind.Name();
        foreach (var sprite in sprites)
        {
            if (string.Equals(sprite.Name, name, StringComparison.Ordinal)) return sprite;
        }
        return null;
    }

    private LevelTargetModel? CurrentWave()
    {
        var level = levelController.CurrentLevel;
        var wave = levelController.levelPorgress.currentWave;
        return level is not null && wave >= 0 && wave < level.targets.Count ? level.targets[wave] : null;
    }

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
