/*
 * Tests how level content is loaded and refused: one broken file costs only itself, while having
 * no playable level, or weights the scene cannot serve, stops the start with a ContentException.
 * The loading tests write files into a temporary content directory; the last one hands a level
 * straight to TestGame.Start.
 */
using CapChain.Engine.Services;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Scene;

public sealed class SceneContentTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so each gets its own directory, and
    /// Dispose deletes it afterwards.
    /// </summary>
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("capchain-content-");

    public void Dispose() => content.Delete(recursive: true);

    [Fact]
    public void A_broken_level_file_is_skipped_and_logged_and_the_good_ones_load()
    {
        var levels = content.CreateSubdirectory("levels");
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-chain.json");
        File.Copy(shipped, Path.Combine(levels.FullName, "01-good.json"));
        // Cut off in the middle of the object, so parsing itself fails.
        File.WriteAllText(Path.Combine(levels.FullName, "02-broken.json"), "{ \"moves\": 0, ");
        File.Copy(shipped, Path.Combine(levels.FullName, "03-good.json"));
        var log = new RecordingLog();

        var loaded = SceneContent.Load(content.FullName, log);

        // A level takes its file's name, and the order follows the file names with the broken one
        // left out.
        Assert.Equal(new[] { "01-good.json", "03-good.json" }, loaded.Levels.Select(l => l.name));
        Assert.Contains(log.Errors, line => line.StartsWith("Skipped level file 02-broken.json:", StringComparison.Ordinal));
    }

    [Fact]
    public void No_playable_level_is_a_clear_error_naming_the_directory()
    {
        var levels = content.CreateSubdirectory("levels");
        File.WriteAllText(Path.Combine(levels.FullName, "01-broken.json"), "not json");

        var error = Assert.Throws<ContentException>(() => SceneContent.Load(content.FullName, new RecordingLog()));

        Assert.Contains(levels.FullName, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_whose_weights_have_no_template_is_refused_before_the_board_could_hang()
    {
        var level = Fixture.Level(new[] { "FF" });
        // Replaced after parsing, because Fixture.Level throws its own exception for a level the
        // loader rejects; here the refusal has to come from starting the scene.
        level.tilesWeights = new List<WeightedItem> { new() { type = GameplayElementType.coronaCan, weight = 1 } };

        var error = Assert.Throws<ContentException>(() => TestGame.Start(new[] { level }));

        Assert.Contains("fixture.json", error.Message, StringComparison.Ordinal);
        Assert.Contains("tilesWeights", error.Message, StringComparison.Ordinal);
    }
}
