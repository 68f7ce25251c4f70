using CapChain.Game.Level;

namespace CapChain.Game.Tests.Level;

/// <summary>Small level documents for the loader tests, and the template kinds a board is built with.</summary>
internal static class LevelFixtures
{
    /// <summary>The kinds the main scene has templates for: the five caps, the bomb and the four boxes.</summary>
    public static readonly GameplayElementType[] BoardTemplates =
    [
        GameplayElementType.pepsiCap, GameplayElementType.fantaCap, GameplayElementType.spriteCap,
        GameplayElementType.redBullCap, GameplayElementType.colaCap, GameplayElementType.bomb,
        GameplayElementType.WoodenBox_X4, GameplayElementType.WoodenBox_X3, GameplayElementType.WoodenBox_X2,
        GameplayElementType.WoodenBox_X1,
    ];

    public static LevelLoader Loader() => new(BoardTemplates);

    public const string GoodWaves = """[[{"target": "fantaCap", "amount": 5}]]""";
    public const string GoodWeights = """{"fantaCap": 1, "colaCap": 1}""";
    public const string GoodShape = """["###", "###"]""";
    public const string GoodLayout = """["*F*", "***"]""";

    /// <summary>
    /// A level document; each argument is the raw JSON of its field, null leaves the field out.
    /// <paramref name="extra"/> is added verbatim as further fields.
    /// </summary>
    public static string Document(
        string? moves = "10",
        string? waves = GoodWaves,
        string? weights = GoodWeights,
        string? shape = GoodShape,
        string? layout = GoodLayout,
        string? extra = null)
    {
        var fields = new List<string>();
        if (moves is not null) fields.Add($"\"moves\": {moves}");
        if (waves is not null) fields.Add($"\"waves\": {waves}");
        if (weights is not null) fields.Add($"\"weights\": {weights}");
        if (shape is not null) fields.Add($"\"shape\": {shape}");
        if (layout is not null) fields.Add($"\"layout\": {layout}");
        if (extra is not null) fields.Add(extra);
        return "{\n  " + string.Join(",\n  ", fields) + "\n}\n";
    }
}
