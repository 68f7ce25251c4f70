/*
 * Holds the fixed colours as shared read-only values, parsed once from hex, and maps an element
 * kind to its colour through one switch.
 */
using CapChain.Game.Level;

namespace CapChain.Game.Scene;

/// <summary>The game's colours: one clear, plain colour per cap kind, and the board's woods and greys.</summary>
public static class Palette
{
    public static readonly Color Background = Color.FromHex("#27335c");
    public static readonly Color Tile = Color.FromHex("#e9e4d8");
    public static readonly Color Wood = Color.FromHex("#c48a4a");
    public static readonly Color Can = Color.FromHex("#d8dde3");
    public static readonly Color Spark = Color.FromHex("#ffd25a");

    /// <summary>
    /// A kind without its own arm comes out white, so a new kind needs an arm here to get a colour;
    /// coronaCan reuses the shared Can colour.
    /// </summary>
    public static Color Of(GameplayElementType kind) => kind switch
    {
        GameplayElementType.pepsiCap => Color.FromHex("#2f6fe0"),
        GameplayElementType.fantaCap => Color.FromHex("#ff8a1f"),
        GameplayElementType.spriteCap => Color.FromHex("#35b24a"),
        GameplayElementType.redBullCap => Color.FromHex("#9b4fd8"),
        GameplayElementType.colaCap => Color.FromHex("#d8232f"),
        GameplayElementType.coronaCan => Can,
        _ => Color.White,
    };
}
