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
    public Image? targetIconImage;
    public Image? checkMarkImage;
    public Animator? animator;
    [Inject] public CapChain.Game.Level.LevelController levelController = null!;
    public int totalTargetAmount;

    /// <summary>
    /// The cap kinds an allCaps box counts, and so shows: the wave's own single-kind cap targets, in target
    /// order. Empty for every other box, whose icon is its own kind.
    /// </summary>
    public List<GameplayElementType> iconKinds = new();

    /// <summary>Template: small icons over <see cref="targetIconImage"/>, one per entry of <see cref="iconKinds"/>.</summary>
    public List<Image> iconParts = new();

    /// <summary>Centre to centre, in the icon's local units, of two neighbouring <see cref="iconParts"/>.</summary>
    public float iconPartSpacing = 0.3f;

    public void SetStartView(int totalTargetAmount)
    {
        if (targetAmountText is not null) targetAmountText.Text = Decimal(totalTargetAmount);
        if (targetIconImage is not null) targetIconImage.Sprite = GetIcon();
        ShowIconKinds();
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
        if (animator is not null) animator.Enabled = true;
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
        var name = kind.ToString();
        foreach (var sprite in sprites)
        {
            if (string.Equals(sprite.Name, name, StringComparison.Ordinal)) return sprite;
        }
        return null;
    }

    // An allCaps box counts only the caps of the wave's own cap targets, so its icon shows those kinds
    // instead of all five; without such a target it keeps the sprite of its own kind.
    private void ShowIconKinds()
    {
        iconKinds.Clear();
        if (targetType == GameplayElementType.allCaps) CountedKinds(iconKinds);
        var shown = Math.Min(iconKinds.Count, iconParts.Count);
        for (var i = 0; i < iconParts.Count; i++)
        {
            var part = iconParts[i];
            part.GameObject.SetActive(i < shown);
            if (i >= shown) continue;
            part.Sprite = IconOf(levelController.targetSprites, iconKinds[i]);
            part.Transform.LocalPosition = new Vector3((i - (shown - 1) / 2f) * iconPartSpacing, 0f, 0f);
        }
        if (targetIconImage is not null) targetIconImage.Enabled = shown == 0;
    }

    private void CountedKinds(List<GameplayElementType> kinds)
    {
        var level = levelController.CurrentLevel;
        var wave = levelController.levelPorgress.currentWave;
        if (level is null || wave < 0 || wave >= level.targets.Count) return;
        foreach (var target in level.targets[wave].levelTargetModels)
        {
            if (target.targetType.IsCap() && !kinds.Contains(target.targetType)) kinds.Add(target.targetType);
        }
    }

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
