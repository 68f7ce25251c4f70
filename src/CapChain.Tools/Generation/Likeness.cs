using CapChain.Game.Level;

namespace CapChain.Tools.Generation;

/// <summary>
/// How alike two levels are, from 0 (nothing in common) to 1 (the same board, layout and targets): the mean
/// of three overlaps, each the shared part of two sets over their union:
/// the board's cells (columns counted from the middle, so boards of one width line up), the layout's
/// elements other than drawn caps (crates and placed caps, by cell and kind), and the targets (by wave,
/// kind and amount in steps of four). Moves, weights and stars are left out: they tune a level, they do not
/// make it another one.
/// </summary>
public static class Likeness
{
    /// <summary>Above this, a generated level is too like one already there and is drawn again.</summary>
    public const double MaxAlike = 0.8;

    public static double Of(LevelModel a, LevelModel b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return (Overlap(Cells(a), Cells(b)) + Overlap(Elements(a), Elements(b)) + Overlap(Targets(a), Targets(b))) / 3;
    }

    /// <summary>The most alike of <paramref name="others"/> and how alike it is, or (null, 0) for none.</summary>
    public static (LevelModel? Level, double Likeness) Closest(LevelModel level, IEnumerable<LevelModel> others)
    {
        ArgumentNullException.ThrowIfNull(others);
        LevelModel? closest = null;
        var most = 0.0;
        foreach (var other in others)
        {
            var likeness = Of(level, other);
            if (likeness <= most && closest is not null) continue;
            (closest, most) = (other, likeness);
        }
        return (closest, most);
    }

    private static HashSet<(int, int)> Cells(LevelModel level)
    {
        var (columns, rows) = level.shape.GetSize();
        var cells = new HashSet<(int, int)>();
        for (var x = 0; x < columns; x++)
            for (var y = 0; y < rows; y++)
                if (level.shape.GetValue(x, y)) cells.Add((2 * x - columns, y));
        return cells;
    }

    private static HashSet<(int, int, GameplayElementType)> Elements(LevelModel level)
    {
        var (columns, rows) = level.arrayEnum.GetSize();
        var elements = new HashSet<(int, int, GameplayElementType)>();
        for (var x = 0; x < columns; x++)
            for (var y = 0; y < rows; y++)
                if (level.shape.GetValue(x, y) && level.arrayEnum.GetValue(x, y) is var kind && kind != GameplayElementType.allCaps)
                    elements.Add((2 * x - columns, y, kind));
        return elements;
    }

    private static HashSet<(int, GameplayElementType, int)> Targets(LevelModel level) =>
        level.targets.SelectMany((wave, w) => wave.levelTargetModels.Select(t => (w, t.targetType, t.targetAmount / 4))).ToHashSet();

    private static double Overlap<T>(HashSet<T> a, HashSet<T> b)
    {
        if (a.Count == 0 && b.Count == 0) return 1;
        var shared = a.Count(b.Contains);
        return shared / (double)(a.Count + b.Count - shared);
    }
}
