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
    // The kinds' names, written once: an enum's own ToString boxes it on every call.
    private static readonly string?[] Names = NameKinds();

    /// <summary>The kind's name, as level files and icons write it, without a new string per call.</summary>
    public static string Name(this GameplayElementType type) =>
        (uint)type < (uint)Names.Length && Names[(int)type] is { } name ? name : type.ToString();

    private static string?[] NameKinds()
    {
        var kinds = Enum.GetValues<GameplayElementType>();
        var names = new string?[kinds.Max(k => (int)k) + 1];
        foreach (var kind in kinds) names[(int)kind] = kind.ToString();
        return names;
    }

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
