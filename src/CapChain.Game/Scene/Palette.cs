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
    public static readonly Color Cardboard = Color.FromHex("#e3ad62");
    public static readonly Color CardboardShade = Color.FromHex("#c98f45");
    public static readonly Color Belt = Color.FromHex("#3b3f58");

    // The interface: warm paper panels, dark ink, one orange accent.
    public static readonly Color Panel = Color.FromHex("#fff7ea");
    public static readonly Color PanelShade = Color.FromHex("#f1e3c8");
    public static readonly Color Ink = Color.FromHex("#2b2d42");
    /// <summary>Icons on a panel, such as the gear: dark enough to find at a glance on the paper.</summary>
    public static readonly Color Icon = Color.FromHex("#6a7088");
    public static readonly Color Accent = Color.FromHex("#ff9f1c");
    public static readonly Color Good = Color.FromHex("#3ac569");
    public static readonly Color Bad = Color.FromHex("#e5484d");
    public static readonly Color Dim = new(0.05f, 0.07f, 0.15f, 0.6f);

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

    /// <summary>
    /// Each cap kind's emblem. The pairs that some eyes see alike (red and green, blue and purple) get
    /// shapes that look least alike.
    /// </summary>
    public static EmblemId EmblemOf(GameplayElementType kind) => kind switch
    {
        GameplayElementType.pepsiCap => EmblemId.Drop,
        GameplayElementType.fantaCap => EmblemId.Star,
        GameplayElementType.spriteCap => EmblemId.Leaf,
        GameplayElementType.redBullCap => EmblemId.Bolt,
        GameplayElementType.colaCap => EmblemId.Ring,
        _ => EmblemId.None,
    };
}
