using System.Globalization;
using System.Text;
using CapChain.Game.Level;

namespace CapChain.Tools.Generation;

/// <summary>One target of a wave, as a level file writes it.</summary>
public readonly record struct SketchTarget(GameplayElementType Kind, int Amount);

/// <summary>
/// A level as the generator draws it, before and after its moves are tuned: the same fields as a level file,
/// written out by <see cref="ToJson"/> in the layout of the shipped files so that a designer can edit it by hand.
/// </summary>
public sealed record LevelSketch
{
    public required string Note { get; init; }
    public required int Moves { get; init; }
    public bool IsHard { get; init; }

    /// <summary>The fewest moves left for one, two and three stars; null leaves the game's default.</summary>
    public IReadOnlyList<int>? Stars { get; init; }

    public required IReadOnlyList<IReadOnlyList<SketchTarget>> Waves { get; init; }
    public required IReadOnlyList<(GameplayElementType Kind, int Weight)> Weights { get; init; }
    public required IReadOnlyList<string> Shape { get; init; }
    public required IReadOnlyList<string> Layout { get; init; }

    /// <summary>A short name for the file, after the number: "split-crates".</summary>
    public required string Slug { get; init; }

    public string ToJson()
    {
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append("  \"$schema\": \"level.schema.json\",\n");
        text.Append("  \"note\": ").Append(Quote(Note)).Append(",\n");
        text.Append(Inv($"  \"moves\": {Moves},\n"));
        text.Append("  \"isHard\": ").Append(IsHard ? "true" : "false").Append(",\n");
        if (Stars is { } stars) text.Append("  \"stars\": [").Append(string.Join(", ", stars.Select(s => s.ToString(CultureInfo.InvariantCulture)))).Append("],\n");
        text.Append("  \"waves\": [\n");
        for (var w = 0; w < Waves.Count; w++)
        {
            var targets = Waves[w].Select(t => Inv($"{{ \"target\": \"{t.Kind}\", \"amount\": {t.Amount} }}"));
            text.Append("    [ ").Append(string.Join(", ", targets)).Append(" ]").Append(w < Waves.Count - 1 ? ",\n" : "\n");
        }
        text.Append("  ],\n");
        text.Append("  \"weights\": { ").Append(string.Join(", ", Weights.Select(w => Inv($"\"{w.Kind}\": {w.Weight}")))).Append(" },\n");
        Grid(text, LevelFile.ShapeField, Shape, last: false);
        Grid(text, LevelFile.LayoutField, Layout, last: true);
        text.Append("}\n");
        return text.ToString();
    }

    private static void Grid(StringBuilder text, string field, IReadOnlyList<string> rows, bool last)
    {
        text.Append("  \"").Append(field).Append("\": [\n");
        for (var r = 0; r < rows.Count; r++) text.Append("    \"").Append(rows[r]).Append('"').Append(r < rows.Count - 1 ? ",\n" : "\n");
        text.Append(last ? "  ]\n" : "  ],\n");
    }

    private static string Quote(string value) => System.Text.Json.JsonSerializer.Serialize(value);

    private static string Inv(FormattableString value) => value.ToString(CultureInfo.InvariantCulture);
}
