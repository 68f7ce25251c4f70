namespace CapChain.Game.Level;

/// <summary>
/// The level file's vocabulary: field names, the grid legend and kind names. One place, so the loader,
/// its messages and the tests agree on every character.
/// </summary>
public static class LevelFile
{
    public const string SchemaField = "$schema";
    public const string NoteField = "note";
    public const string MovesField = "moves";
    public const string IsHardField = "isHard";
    public const string StarsField = "stars";
    public const string WavesField = "waves";
    public const string WeightsField = "weights";
    public const string ShapeField = "shape";
    public const string LayoutField = "layout";
    public const string TargetField = "target";
    public const string AmountField = "amount";

    /// <summary>Every field a level file may hold, in the order a file lists them.</summary>
    public static IReadOnlyList<string> Fields { get; } =
        [SchemaField, NoteField, MovesField, IsHardField, StarsField, WavesField, WeightsField, ShapeField, LayoutField];

    /// <summary>The fields a level file must hold.</summary>
    public static IReadOnlyList<string> RequiredFields { get; } =
        [MovesField, WavesField, WeightsField, ShapeField, LayoutField];

    /// <summary>Level files are *.json in the levels directory; the schema file beside them is not a level.</summary>
    public const string SchemaFileSuffix = ".schema.json";

    public const int MaxTargetsPerWave = 3;

    /// <summary>The largest weight of one kind. Weights are odds between kinds; a thousand to one is odds enough.</summary>
    public const int MaxWeight = 1000;

    /// <summary>
    /// The smallest share of all the weights that the caps must carry together. Below it most drawn cells
    /// hold boxes or bombs, a cap rarely has one of its kind among its neighbours, and refills soon leave a
    /// board on which no chain can be made, where the level can be neither won nor lost.
    /// </summary>
    public const float MinCapShare = 0.5f;

    /// <summary>The largest level file read: a level of the largest board is a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// The number a level file's name starts with ("7" in "07-three-waves.json"), or null for a name that starts
    /// with no digit. It gives the file's place in the play order, so "100-..." comes after "99-...".
    /// </summary>
    public static int? Number(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var name = Path.GetFileName(fileName);
        var digits = 0;
        while (digits < name.Length && digits < 9 && char.IsAsciiDigit(name[digits])) digits++;
        return digits == 0 ? null : int.Parse(name.AsSpan(0, digits), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Play order of level files: by the number their names start with, then by name; a name without a number last.</summary>
    public static IComparer<string> PlayOrder { get; } = Comparer<string>.Create((a, b) =>
    {
        var byNumber = (Number(a) ?? int.MaxValue).CompareTo(Number(b) ?? int.MaxValue);
        return byNumber != 0 ? byNumber : string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b));
    });

    /// <summary>Shape: a marked cell, part of the board.</summary>
    public const char Marked = '#';

    /// <summary>Shape: a hole. Layout: no element, only under a hole.</summary>
    public const char Hole = '.';

    /// <summary>Layout characters and the kind each one places. '.' (nothing, under a hole) is apart.</summary>
    public static IReadOnlyDictionary<char, GameplayElementType> LayoutLegend { get; } =
        new Dictionary<char, GameplayElementType>
        {
            ['*'] = GameplayElementType.allCaps,
            ['P'] = GameplayElementType.pepsiCap,
            ['F'] = GameplayElementType.fantaCap,
            ['S'] = GameplayElementType.spriteCap,
            ['R'] = GameplayElementType.redBullCap,
            ['C'] = GameplayElementType.colaCap,
            ['B'] = GameplayElementType.bomb,
            ['4'] = GameplayElementType.WoodenBox_X4,
            ['3'] = GameplayElementType.WoodenBox_X3,
            ['2'] = GameplayElementType.WoodenBox_X2,
            ['1'] = GameplayElementType.WoodenBox_X1,
            ['N'] = GameplayElementType.coronaCan,
        };

    private static readonly Dictionary<string, GameplayElementType> KindsByName =
        Enum.GetValues<GameplayElementType>().ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    /// <summary>The kind of exactly this name ("fantaCap"); numbers and other spellings are not kinds.</summary>
    public static bool TryParseKind(string name, out GameplayElementType kind) =>
        KindsByName.TryGetValue(name, out kind);

    /// <summary>The kind whose name matches apart from letter case, for a "did you mean" hint.</summary>
    public static string? NearKindName(string name) =>
        KindsByName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The layout character of a kind ('F' for fantaCap).</summary>
    public static char LayoutCharacter(GameplayElementType kind) =>
        LayoutLegend.First(entry => entry.Value == kind).Key;
}
