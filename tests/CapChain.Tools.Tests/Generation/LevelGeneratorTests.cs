/*
 * Checks generated levels, the tuning of their move counts and the likeness measure between
 * levels. Draw turns a seed into a sketch, whose JSON is compared as text or parsed by the shared
 * Loader, as a level file would be. Tuning is checked on small hand-made samples, and likeness on
 * the levels in the content folder beside the test binaries.
 */
using CapChain.Desktop.Designer;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Tools.Generation;

namespace CapChain.Tools.Tests.Generation;

public sealed class LevelGeneratorTests
{
    private static readonly LevelLoader Loader = new(ElementTemplates.All().Select(e => e.gameplayElementType));

    private static LevelSketch Draw(int seed)
    {
        // One Random feeds both steps, the profile being drawn before Generate runs, so the seed
        // settles both.
        var random = new Random(seed);
        return LevelGenerator.Generate(random, GeneratorProfile.Draw(random));
    }

    [Fact]
    public void A_seed_draws_the_same_level_twice_and_another_seed_another_level()
    {
        Assert.Equal(Draw(7).ToJson(), Draw(7).ToJson());
        Assert.NotEqual(Draw(7).ToJson(), Draw(8).ToJson());
    }

    [Fact]
    public void Drawn_levels_load_without_a_fault_keep_their_boards_mirrored_and_whole_and_their_cans_within_the_crates()
    {
        for (var seed = 0; seed < 200; seed++)
        {
            var sketch = Draw(seed);
            var result = Loader.Parse("drawn.json", sketch.ToJson());
            // The message carries the seed and the JSON, so a failure can be repeated with
            // Draw(seed).
            Assert.True(result.Level is not null, $"seed {seed}: {string.Join("; ", result.Errors)}\n{sketch.ToJson()}");
            foreach (var row in sketch.Shape) Assert.Equal(row, new string(row.Reverse().ToArray()));
            Assert.All(sketch.Shape, row => Assert.True(row.Count(c => c == '#') >= 3, $"seed {seed}: a row of fewer than three cells"));
            // Each digit in the layout counts as one crate; the cans asked for over all waves
            // together may not exceed that number.
            var crates = sketch.Layout.Sum(row => row.Count(char.IsAsciiDigit));
            Assert.True(sketch.Waves.SelectMany(w => w).Where(t => t.Kind == GameplayElementType.coronaCan).Sum(t => t.Amount) <= crates, $"seed {seed}");
            Assert.All(sketch.Waves, wave => Assert.InRange(wave.Count, 1, LevelFile.MaxTargetsPerWave));
        }
    }

    /// <summary>
    /// Each entry in used is a won run's move count, out of runs played. With 7 moves, four of ten
    /// runs win (5, 6, 6, 7), giving 0.4, the middle of 0.3 to 0.5. In the last case the reachable
    /// rates are 0.1 and 0.2, both outside the band, so the result is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 6, 6, 7, 9, 12 }, 10, 0.3, 0.5, 7, 0.4)]
    [InlineData(new[] { 5, 6, 6, 7, 9, 12 }, 10, 0.5, 0.58, 9, 0.5)]
    [InlineData(new[] { 5, 12 }, 10, 0.15, 0.18, null, 0)]
    public void Tuned_moves_give_the_win_rate_nearest_the_middle_of_the_band(int[] used, int runs, double low, double high, int? moves, double rate)
    {
        var tuned = MovesTuning.For(used, runs, low, high);

        Assert.Equal(moves, tuned?.Moves);
        if (tuned is null) return;
        Assert.Equal(rate, tuned.WinRate, 3);
        Assert.Equal(0, tuned.Stars[0]);
        Assert.True(tuned.Stars[1] < tuned.Stars[2] && tuned.Stars[2] < tuned.Moves, string.Join(",", tuned.Stars));
    }

    [Fact]
    public void Likeness_is_1_for_a_level_and_itself_and_lower_for_another_board()
    {
        var levels = Desktop.Designer.LevelFolder.Load(SceneContent.LevelsDirectory(Path.Combine(AppContext.BaseDirectory, "content"))).Levels;

        // Indexes start at zero, so levels[9] is the tenth level loaded.
        Assert.Equal(1, Likeness.Of(levels[9], levels[9]), 6);
        Assert.InRange(Likeness.Of(levels[9], levels[16]), 0, 0.8);
        // Every shipped level after the 22 of hand is unlike every other.
        for (var i = 22; i < levels.Count; i++)
            Assert.True(Likeness.Closest(levels[i], levels.Where((_, j) => j != i)).Likeness <= Likeness.MaxAlike, levels[i].name);
    }
}
