/*
 * Checks how LevelModel.SelectItem picks one entry from a level's weighted tile list.
 * LevelWithWeights builds a level with just a name and the given weights, and a random source
 * supplies the uniform value u. SeededRandom serves where odds are measured over many draws,
 * RecordingRandom where u is queued or draws are counted. Together the cases pin one rule: u times
 * W, the sum of the positive weights, is reduced entry by entry in list order until it is 0 or
 * less.
 */
using CapChain.Engine.Services;
using CapChain.Game.Level;

namespace CapChain.Game.Tests.Level;

public class SelectItemTests
{
    /// <summary>
    /// Keeps the entries in the order given, which the walk depends on. The name matters too: the
    /// failure test looks for it in the error message.
    /// </summary>
    private static LevelModel LevelWithWeights(params (GameplayElementType Type, float Weight)[] weights) => new()
    {
        name = "weights.json",
        tilesWeights = weights.Select(w => new WeightedItem { type = w.Type, weight = w.Weight }).ToList(),
    };

    [Fact]
    public void Weights_1_1_2_are_drawn_a_quarter_a_quarter_and_a_half_of_the_time()
    {
        var level = LevelWithWeights(
            (GameplayElementType.pepsiCap, 1), (GameplayElementType.fantaCap, 1), (GameplayElementType.colaCap, 2));
        var random = new SeededRandom(2024);
        // With 40,000 draws the standard deviation of a share is about 0.0022 at a quarter and
        // 0.0025 at a half, so the 0.01 margins below are at least four deviations wide. The fixed
        // seed makes the outcome repeatable.
        const int draws = 40_000;
        var counts = new Dictionary<GameplayElementType, int>();

        for (var i = 0; i < draws; i++)
        {
            var kind = level.SelectItem(random).type;
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
        }

        Assert.InRange(counts[GameplayElementType.pepsiCap] / (double)draws, 0.24, 0.26);
        Assert.InRange(counts[GameplayElementType.fantaCap] / (double)draws, 0.24, 0.26);
        Assert.InRange(counts[GameplayElementType.colaCap] / (double)draws, 0.49, 0.51);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_entry_of_weight_0_is_never_drawn_wherever_it_stands(int zeroAt)
    {
        var kinds = new[] { GameplayElementType.pepsiCap, GameplayElementType.fantaCap, GameplayElementType.spriteCap };
        // One entry gets 0 and the other two get 1, so W is 2 whether the gap stands first, in the
        // middle or last.
        var level = LevelWithWeights(kinds.Select((k, i) => (k, i == zeroAt ? 0f : 1f)).ToArray());
        var random = new RecordingRandom(7);
        // The edges of the uniform range first: they are where a skipped entry would slip through.
        random.EnqueueValues(0f, 1f, 0.5f, float.Epsilon, 1f - float.Epsilon / 2);

        for (var i = 0; i < 5_000; i++)
            Assert.NotEqual(kinds[zeroAt], level.SelectItem(random).type);
    }

    [Fact]
    public void Each_call_takes_exactly_one_uniform_value_and_no_integer_range()
    {
        // The leading 0 shows that passing over an entry costs no extra draw.
        var level = LevelWithWeights(
            (GameplayElementType.pepsiCap, 0), (GameplayElementType.fantaCap, 3), (GameplayElementType.colaCap, 1));
        var random = new RecordingRandom();

        for (var i = 0; i < 25; i++) level.SelectItem(random);

        Assert.Equal(25, random.ValueDraws);
        Assert.Equal(0, random.RangeDraws);
    }

    [Theory]
    [InlineData(0f, GameplayElementType.fantaCap)]
    [InlineData(0.25f, GameplayElementType.fantaCap)]
    [InlineData(0.2501f, GameplayElementType.spriteCap)]
    [InlineData(0.75f, GameplayElementType.spriteCap)]
    [InlineData(0.7501f, GameplayElementType.colaCap)]
    [InlineData(1f, GameplayElementType.colaCap)]
    public void The_walk_subtracts_weights_in_list_order_and_stops_at_0_or_below(float u, GameplayElementType expected)
    {
        // W is 4. For u = 0.25 the walk starts at 1 and fantaCap takes it to exactly 0, so it
        // stops there; 0.2501 leaves 0.0004 and goes on to spriteCap. At u = 0 the walk starts at
        // 0, yet pepsiCap must be passed over because its weight is 0.
        var level = LevelWithWeights(
            (GameplayElementType.pepsiCap, 0), (GameplayElementType.fantaCap, 1), (GameplayElementType.spriteCap, 2),
            (GameplayElementType.colaCap, 1), (GameplayElementType.redBullCap, 0));
        var random = new RecordingRandom();
        random.EnqueueValues(u);

        Assert.Equal(expected, level.SelectItem(random).type);
    }

    [Fact]
    public void Round_off_left_after_the_last_entry_gives_the_last_entry_of_positive_weight()
    {
        // Three times 0.1 summed in floats is a hair above what subtracting them one by one takes away.
        var level = LevelWithWeights(
            (GameplayElementType.pepsiCap, 0.1f), (GameplayElementType.fantaCap, 0.1f),
            (GameplayElementType.spriteCap, 0.1f), (GameplayElementType.colaCap, 0f));
        // At u = 1 the walk can run out of entries with a tiny remainder. The fallback must then
        // be spriteCap, not colaCap, which stands last but weighs 0.
        var random = new RecordingRandom();
        random.EnqueueValues(1f);

        Assert.Equal(GameplayElementType.spriteCap, level.SelectItem(random).type);
    }

    [Fact]
    public void A_stray_negative_weight_does_not_bend_the_odds_of_the_others()
    {
        // Summed with the -2, W would be 0 and every draw would land on the first entry.
        var level = LevelWithWeights(
            (GameplayElementType.pepsiCap, 1), (GameplayElementType.fantaCap, -2), (GameplayElementType.colaCap, 1));
        var random = new RecordingRandom();
        // Without the -2, W is 2 and the walk starts at 1.8; pepsiCap leaves 0.8, fantaCap is
        // passed over and colaCap ends it.
        random.EnqueueValues(0.9f);

        Assert.Equal(GameplayElementType.colaCap, level.SelectItem(random).type);
    }

    [Theory]
    [InlineData()]
    [InlineData(0f)]
    [InlineData(0f, -1f)]
    public void Without_a_positive_weight_the_draw_fails_loudly(params float[] weights)
    {
        // Covers an empty list, a sum of 0 and a list whose sole non-zero weight is negative.
        var level = LevelWithWeights(weights.Select(w => (GameplayElementType.pepsiCap, w)).ToArray());

        var error = Assert.Throws<InvalidOperationException>(() => level.SelectItem(new RecordingRandom()));
        Assert.Contains("weights.json", error.Message, StringComparison.Ordinal);
        Assert.Contains("positive weight", error.Message, StringComparison.Ordinal);
    }
}
