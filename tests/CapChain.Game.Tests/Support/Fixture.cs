using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Game.Tests.Support;

/// <summary>Small levels written as pictures, the way designers write level files.</summary>
public static class Fixture
{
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
