using System.Globalization;
using CapChain.Game.Level;

namespace CapChain.Desktop.Designer;

/// <summary>
/// What a level designer should look at in a level the loader accepts: a level that is very likely lost
/// whatever the player does, cans the layout cannot give, and weights that make a chain of two rare.
/// Warnings, not errors: each of these can be meant, and the game plays the level all the same.
/// </summary>
public static class LevelWarnings
{
    /// <summary>Neighbours of a cell inside the board; diagonals count.</summary>
    private const int Neighbours = 8;

    /// <summary>Below this chance that a cap of a kind has one of its kind beside it, chains of it are rare.</summary>
    public const double RarePairChance = 0.5;

    /// <summary>
    /// The largest chain of a kind the weights make likely: twice a cap with its average neighbours of the
    /// same kind, 2 × (1 + 8 × the kind's share of the weights), 6 caps with four equally weighted kinds.
    /// Chains snake through the board, so the best moves beat the neighbourhood; the factor is what the
    /// best runs of the greedy bot collect per move on the shipped levels.
    /// </summary>
    public static double LikelyChain(LevelModel level, GameplayElementType kind) => 2 * (1 + Neighbours * Share(level, kind));

    /// <summary>The chance that a cap of the kind has at least one cap of its kind among its eight neighbours.</summary>
    public static double PairChance(LevelModel level, GameplayElementType kind) => 1 - Math.Pow(1 - Share(level, kind), Neighbours);

    public static IReadOnlyList<LevelError> Find(LevelModel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var warnings = new List<LevelError>();
        CheckMoves(level, warnings);
        CheckCans(level, warnings);
        CheckPairs(level, warnings);
        return warnings;
    }

    /// <summary>
    /// The rule: a wave is very likely impossible when the moves of the level are fewer than the moves the
    /// waves up to it need at the largest likely chain, Σ amount ÷ 2(1 + 8 × share) over their cap targets (the part of
    /// an allCaps target beyond the wave's cap targets at the wave's best kind). Only the first such wave is named.
    /// </summary>
    private static void CheckMoves(LevelModel level, List<LevelError> warnings)
    {
        var needed = 0.0;
        var caps = 0;
        for (var wave = 0; wave < level.targets.Count; wave++)
        {
            var targets = level.targets[wave].levelTargetModels;
            var capTargets = targets.Where(t => t.targetType.IsCap()).ToList();
            var named = capTargets.Sum(t => t.targetAmount);
            needed += capTargets.Sum(t => t.targetAmount / LikelyChain(level, t.targetType));
            caps += named;
            var all = targets.FirstOrDefault(t => t.targetType == GameplayElementType.allCaps);
            if (all is not null && all.targetAmount > named && capTargets.Count > 0)
            {
                needed += (all.targetAmount - named) / capTargets.Max(t => LikelyChain(level, t.targetType));
                caps += all.targetAmount - named;
            }

            if (needed > level.moves)
            {
                warnings.Add(new LevelError(level.name, LevelFile.MovesField, $"wave {wave + 1}", string.Create(CultureInfo.InvariantCulture,
                    $"very likely impossible: waves 1 to {wave + 1} ask for {caps} caps, about {needed:0.#} moves at the largest chains " +
                    $"the weights make likely (2 x (1 + 8 x the kind's share of the weights) caps), and the level has {level.moves} moves")));
                return;
            }
        }
    }

    /// <summary>Boxes drawn by weight may bring more cans later, so the loader lets this pass; it is still a gamble.</summary>
    private static void CheckCans(LevelModel level, List<LevelError> warnings)
    {
        var boxes = 0;
        var (columns, rows) = level.arrayEnum.GetSize();
        for (var x = 0; x < columns; x++)
            for (var y = 0; y < rows; y++)
                if (level.shape.GetValue(x, y) && level.arrayEnum.GetValue(x, y).IsWoodenBox()) boxes++;

        var cans = 0;
        for (var wave = 0; wave < level.targets.Count; wave++)
        {
            foreach (var target in level.targets[wave].levelTargetModels.Where(t => t.targetType == GameplayElementType.coronaCan))
            {
                cans += target.targetAmount;
                if (cans <= boxes) continue;
                warnings.Add(new LevelError(level.name, LevelFile.WavesField, $"wave {wave + 1}",
                    $"asks for {cans} coronaCan in all but the layout holds {boxes} wooden boxes; the rest must come from boxes drawn by weight"));
                return;
            }
        }
    }

    private static void CheckPairs(LevelModel level, List<LevelError> warnings)
    {
        var asked = level.targets.SelectMany(w => w.levelTargetModels).Select(t => t.targetType).Where(t => t.IsCap()).Distinct();
        foreach (var kind in asked)
        {
            if (Share(level, kind) <= 0) continue;
            var chance = PairChance(level, kind);
            if (chance >= RarePairChance) continue;
            warnings.Add(new LevelError(level.name, LevelFile.WeightsField, kind.ToString(), string.Create(CultureInfo.InvariantCulture,
                $"a chain of two is rare: a {kind} cap has one of its kind among its eight neighbours {chance * 100:0}% of the time; give it more weight")));
        }
    }

    private static double Share(LevelModel level, GameplayElementType kind)
    {
        var total = level.tilesWeights.Where(w => w.weight > 0).Sum(w => (double)w.weight);
        var weight = level.tilesWeights.Where(w => w.type == kind && w.weight > 0).Sum(w => (double)w.weight);
        return total <= 0 ? 0 : weight / total;
    }
}
