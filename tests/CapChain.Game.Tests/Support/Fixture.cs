using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Game.Tests.Support;

/// <summary>Small levels written as pictures, the way designers write level files.</summary>
public static class Fixture
{
    /// <summary>A wave of cola caps too large to clear: the level goes on whatever the fixture's chains collect.</summary>
    public const string ColaWave = """[[{"target": "colaCap", "amount": 50}]]""";

    /// <summary>Three rows with the only two fanta caps at the bottom left.</summary>
    public static readonly string[] TwoFantaAtBottom =
    {
        "PSCRP",
        "CRPSC",
        "FFRPS",
    };

    /// <summary>Four fanta caps along the bottom row, the only ones on the board.</summary>
    public static readonly string[] FourFantaAtBottom =
    {
        "PSCRP",
        "CRPSC",
        "SCPRP",
        "FFFFS",
    };

    /// <summary>One cap of every kind on top, a row of three fanta caps at y = 2, pairs of S and C below.</summary>
    public static readonly string[] FantaRowBoard =
    {
        "PSCR",
        "FFFP",
        "SSCC",
        "CPRF",
    };

    /// <summary>A block of nine fanta caps in the bottom-left corner.</summary>
    public static readonly string[] FantaBlock =
    {
        "PSCRP",
        "CRPSC",
        "FFFSC",
        "FFFRP",
        "FFFCS",
    };

    /// <summary>A snake through <see cref="FantaBlock"/>; the first eight end on (1, 2), all nine on (2, 2).</summary>
    public static readonly (int x, int y)[] Snake =
    {
        (0, 0), (1, 0), (2, 0), (2, 1), (1, 1), (0, 1), (0, 2), (1, 2), (2, 2),
    };

    /// <summary>Distinct level records on <see cref="TwoFantaAtBottom"/>, so the one in play can be told apart.</summary>
    public static LevelModel[] Levels(int count, int moves = 10) =>
        Enumerable.Range(0, count).Select(i => Level(TwoFantaAtBottom, moves: moves, name: $"level-{i:00}.json")).ToArray();

    /// <summary>
    /// A level from its grids (row 0 on top) with single-kind weights by default. Layout letters:
    /// P F S R C caps, * drawn by weight, 1-4 wooden boxes, B bomb, . under holes.
    /// </summary>
    public static LevelModel Level(string[] layout, string[]? shape = null, int moves = 10,
        string waves = """[[{"target": "fantaCap", "amount": 50}]]""",
        string weights = """{"pepsiCap": 1, "fantaCap": 1, "spriteCap": 1, "redBullCap": 1, "colaCap": 1}""",
        string name = "fixture.json")
    {
        shape ??= layout.Select(row => new string(row.Select(c => c == '.' ? '.' : '#').ToArray())).ToArray();
        var json = $$"""
            {
              "moves": {{moves}},
              "waves": {{waves}},
              "weights": {{weights}},
              "shape": [{{string.Join(", ", shape.Select(r => $"\"{r}\""))}}],
              "layout": [{{string.Join(", ", layout.Select(r => $"\"{r}\""))}}]
            }
            """;
        var loader = new LevelLoader(ElementTemplates.All().Select(e => e.gameplayElementType));
        var result = loader.Parse(name, json);
        if (result.Level is null) throw new InvalidOperationException(string.Join("\n", result.Errors));
        return result.Level;
    }
}
