/*
 * Compares level.schema.json, read from the test output folder, with the constants and enum rules
 * in the game code, so that changing one without the other fails. Field names, kind lists and the
 * target limit are compared directly. The grid patterns are instead tried out on single
 * characters, because a regular expression cannot be compared with a legend.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using CapChain.Game.Level;

namespace CapChain.Game.Tests.Level;

/// <summary>The schema that editors check level files with says what the loader accepts.</summary>
public class LevelSchemaTests
{
    private static JsonElement Schema()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "levels", "level.schema.json");
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        // Disposing the document invalidates its elements; the clone stays usable after this
        // method returns.
        return document.RootElement.Clone();
    }

    private static string[] Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void The_schema_is_draft_2020_12_with_the_loader_s_fields()
    {
        var schema = Schema();

        Assert.Equal("https://json-schema.org/draft/2020-12/schema", schema.GetProperty("$schema").GetString());
        Assert.False(schema.GetProperty("additionalProperties").GetBoolean());
        Assert.Equal(LevelFile.RequiredFields, Strings(schema.GetProperty("required")));
        // The properties come in the order the schema writes them, so a new field must take the
        // same position in both places.
        Assert.Equal(LevelFile.Fields, schema.GetProperty("properties").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void The_schema_s_kind_lists_are_the_loader_s()
    {
        var defs = Schema().GetProperty("$defs");

        // Enum.GetValues sorts by numeric value, so the schema has to list the kinds in that order
        // as well.
        Assert.Equal(
            Enum.GetValues<GameplayElementType>().Where(k => k.CanBeTarget()).Select(k => k.ToString()),
            Strings(defs.GetProperty("targetKind").GetProperty("enum")));
        Assert.Equal(
            Enum.GetValues<GameplayElementType>().Where(k => k != GameplayElementType.allCaps).Select(k => k.ToString()),
            Strings(defs.GetProperty("drawnKind").GetProperty("enum")));
        Assert.Equal(LevelFile.MaxTargetsPerWave, defs.GetProperty("wave").GetProperty("maxItems").GetInt32());
    }

    [Theory]
    [InlineData("shape")]
    [InlineData("layout")]
    public void The_schema_s_grid_characters_are_the_legend(string grid)
    {
        var pattern = Schema().GetProperty("properties").GetProperty(grid).GetProperty("items").GetProperty("pattern").GetString()!;
        var legend = grid == "shape"
            ? new[] { LevelFile.Marked, LevelFile.Hole }
            : LevelFile.LayoutLegend.Keys.Append(LevelFile.Hole).ToArray();

        // Codes 32 to 126, the printable ASCII characters, are each tested as a row one character
        // long. Characters beyond that range are not tried.
        var accepted = Enumerable.Range(32, 95).Select(c => (char)c).Where(c => Regex.IsMatch(c.ToString(), pattern));

        // Sorting both sides makes the order of the legend irrelevant, but a missing, extra or
        // repeated character still fails.
        Assert.Equal(legend.Order(), accepted.Order());
    }
}
