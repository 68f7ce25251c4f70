namespace CapChain.Game.Level;

/// <summary>
/// The kind of a board element or of a target. Kinds 1 to 5 are the caps, the only kinds that chain.
/// The numbers are fixed: level files name kinds by these names, and the name is also the target icon's name.
/// </summary>
public enum GameplayElementType
{
    allCaps = 0,
    pepsiCap = 1,
    fantaCap = 2,
    spriteCap = 3,
    redBullCap = 4,
    colaCap = 5,
    bomb = 6,
    WoodenBox_X4 = 7,
    WoodenBox_X3 = 8,
    WoodenBox_X2 = 9,
    WoodenBox_X1 = 10,
    coronaCan = 11,
}

public static class GameplayElementTypeExtensions
{
    /// <summary>True for the five cap kinds, the ones a chain can be made of.</summary>
    public static bool IsCap(this GameplayElementType type) =>
        type >= GameplayElementType.pepsiCap && type <= GameplayElementType.colaCap;

    /// <summary>True for the four wooden box kinds.</summary>
    public static bool IsWoodenBox(this GameplayElementType type) =>
        type >= GameplayElementType.WoodenBox_X4 && type <= GameplayElementType.WoodenBox_X1;

    /// <summary>True for the kinds that a wave may ask for: any cap, all caps, or cans.</summary>
    public static bool CanBeTarget(this GameplayElementType type) =>
        type == GameplayElementType.allCaps || type.IsCap() || type == GameplayElementType.coronaCan;
}
