namespace CapChain.Engine.Services;

/// <summary>
/// The game's random generator.
/// Contract: <see cref="Value"/> is uniform in [0, 1]; <see cref="Range"/> is uniform over
/// [minInclusive, maxExclusive) and returns minInclusive when the range is empty.
/// </summary>
public interface IRandom
{
    float Value();
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>A seedable generator: the same seed gives the same sequence on every run.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    public SeededRandom() => random = new Random();

    public float Value() => (float)random.NextDouble();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);
}

/// <summary>
/// Replays scripted values first (so a test can force a draw), then falls back to a seeded
/// sequence. Counts every draw.
/// </summary>
public sealed class RecordingRandom : IRandom
{
    private readonly Queue<float> values = new();
    private readonly Queue<int> ranges = new();
    private readonly List<(int MinInclusive, int MaxExclusive)> rangeRequests = new();
    private readonly int seed;
    private SeededRandom fallback;

    public RecordingRandom(int seed = 1)
    {
        this.seed = seed;
        fallback = new SeededRandom(seed);
    }

    /// <summary>
    /// Starts over as if new, keeping the scripted values not yet drawn: the seeded sequence from its start,
    /// the counts and the record of draws from nought, so a test can play the same draws a second time.
    /// </summary>
    public void Rewind()
    {
        fallback = new SeededRandom(seed);
        ValueDraws = RangeDraws = 0;
        rangeRequests.Clear();
    }

    public int ValueDraws { get; private set; }
    public int RangeDraws { get; private set; }

    /// <summary>The bounds of every integer draw, in order.</summary>
    public IReadOnlyList<(int MinInclusive, int MaxExclusive)> RangeRequests => rangeRequests;

    public void EnqueueValues(params float[] next)
    {
        foreach (var v in next) values.Enqueue(v);
    }

    public void EnqueueRanges(params int[] next)
    {
        foreach (var v in next) ranges.Enqueue(v);
    }

    public float Value()
    {
        ValueDraws++;
        return values.Count > 0 ? values.Dequeue() : fallback.Value();
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        RangeDraws++;
        rangeRequests.Add((minInclusive, maxExclusive));
        return ranges.Count > 0 ? ranges.Dequeue() : fallback.Range(minInclusive, maxExclusive);
    }
}
