namespace CapChain.Tools.Generation;

/// <summary>
/// Which mechanics a generated level brings together. <see cref="Draw"/> picks a mix at random, as
/// <c>levels generate</c> does; a designer filling a stretch of the curve sets them by hand.
/// </summary>
public sealed record GeneratorProfile
{
    /// <summary>Wooden crates on the board, and a can target in the first wave.</summary>
    public bool Crates { get; init; }

    /// <summary>Cans asked again in a later wave, from crates strong enough to last (implies crates).</summary>
    public bool CratesInWaves { get; init; }

    /// <summary>An "any colour" (allCaps) target in one wave.</summary>
    public bool AnyColour { get; init; }

    /// <summary>A column of holes down the middle that splits the board, wholly or but for a bridge.</summary>
    public bool SplitHoles { get; init; }

    /// <summary>Seven columns by eight or nine rows.</summary>
    public bool BigBoard { get; init; }

    public int MinWaves { get; init; } = 1;
    public int MaxWaves { get; init; } = 3;

    /// <summary>Cap kinds in the weights.</summary>
    public int MinKinds { get; init; } = 4;
    public int MaxKinds { get; init; } = 5;

    public static GeneratorProfile Draw(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var crates = random.NextDouble() < 0.6;
        return new GeneratorProfile
        {
            Crates = crates,
            CratesInWaves = crates && random.NextDouble() < 0.4,
            AnyColour = random.NextDouble() < 0.4,
            SplitHoles = random.NextDouble() < 0.3,
            BigBoard = random.NextDouble() < 0.35,
            MinWaves = 1,
            MaxWaves = 3,
            MinKinds = 3,
            MaxKinds = 5,
        };
    }
}
