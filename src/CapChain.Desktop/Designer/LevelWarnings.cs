using System.Globalization;
using CapChain.Game.Level;

namespace CapChain.Desktop.Designer;

/// <summary>
/// What a level designer should look at in a level the loader accepts: a level that is very likely lost
/// whatever the player does, cans the layout cannot give or asked only once crates may be gone, an
/// any-colour target that decides nothing, weights that make a chain of two rare, a layout letter the
/// README says not to use, and stars no win can reach.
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
        CheckLateCans(level, warnings);
        CheckAllCaps(level, warnings);
        CheckPairs(level, warnings);
        CheckBombs(level, warnings);
        CheckStars(level, warnings);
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
                    $"very likely impossible: {(wave == 0 ? "wave 1 asks" : $"waves 1 to {wave + 1} ask")} for {Counted.Of(caps, "cap", "caps")}, about {needed:0.#} moves at the largest chains " +
                    $"the weights make likely (2 x (1 + 8 x the kind's share of the weights) caps), and the level has {Counted.Of(level.moves, "move", "moves")}")));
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
                    $"asks for {cans} coronaCan in all but the layout holds {Counted.Of(boxes, "wooden box", "wooden boxes")}; the rest must come from boxes drawn by weight"));
                return;
            }
        }
    }

    /// <summary>
    /// Crates break from the first move on, and a can that leaves a crate while its wave asks for none is lost:
    /// cans asked first in a later wave may be gone by then (measured: the greedy bot lost such a level most
    /// times one can short). Crates of three or four layers last through a wave or so, so they are counted on.
    /// </summary>
    private static void CheckLateCans(LevelModel level, List<LevelError> warnings)
    {
        var first = level.targets.FindIndex(w => w.levelTargetModels.Any(t => t.targetType == GameplayElementType.coronaCan));
        if (first <= 0) return;
        var asked = level.targets[first].levelTargetModels.Where(t => t.targetType == GameplayElementType.coronaCan).Sum(t => t.targetAmount);
        var (columns, rows) = level.arrayEnum.GetSize();
        var lasting = 0;
        for (var x = 0; x < columns; x++)
            for (var y = 0; y < rows; y++)
                if (level.shape.GetValue(x, y) && level.arrayEnum.GetValue(x, y) is GameplayElementType.WoodenBox_X3 or GameplayElementType.WoodenBox_X4)
                    lasting++;
        if (asked <= lasting) return;
        warnings.Add(new LevelError(level.name, LevelFile.WavesField, $"wave {first + 1}", string.Create(CultureInfo.InvariantCulture,
            $"asks for {asked} coronaCan but no wave before it does, and only {(lasting == 1 ? "1 crate has" : $"{lasting} crates have")} the three or four layers to last until then: cans of crates broken before wave {first + 1} are lost; ask for cans from wave 1 on, or use stronger crates")));
    }

    /// <summary>An allCaps target counts only the wave's own cap targets, so at or below their sum it is met whenever they are.</summary>
    private static void CheckAllCaps(LevelModel level, List<LevelError> warnings)
    {
        for (var wave = 0; wave < level.targets.Count; wave++)
        {
            var targets = level.targets[wave].levelTargetModels;
            var all = targets.FindIndex(t => t.targetType == GameplayElementType.allCaps);
            if (all < 0) continue;
            var named = targets.Where(t => t.targetType.IsCap()).Sum(t => t.targetAmount);
            if (targets[all].targetAmount > named) continue;
            warnings.Add(new LevelError(level.name, LevelFile.WavesField, $"wave {wave + 1}, target {all + 1}",
                $"allCaps {targets[all].targetAmount} is at most the wave's cap targets together ({named}), so it never decides anything; raise it above {named} or take it out"));
        }
    }

    /// <summary>The README's legend: a bomb goes off by itself right after it appears.</summary>
    private static void CheckBombs(LevelModel level, List<LevelError> warnings)
    {
        var (columns, rows) = level.arrayEnum.GetSize();
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < columns; x++)
                if (level.shape.GetValue(x, y) && level.arrayEnum.GetValue(x, y) == GameplayElementType.bomb)
                    warnings.Add(new LevelError(level.name, LevelFile.LayoutField, $"row {y + 1}, column {x + 1}",
                        $"'{LevelFile.LayoutCharacter(GameplayElementType.bomb)}' places a bomb, which goes off by itself right after the level starts; don't use it in levels") { Row = y + 1, Column = x + 1 });
    }

    /// <summary>Every win spends a move, so a star that asks for all the moves left is never earned.</summary>
    private static void CheckStars(LevelModel level, List<LevelError> warnings)
    {
        // The game's own thresholds (a file without stars) cannot give two stars on a one-move level either;
        // that is not the file's to mend.
        if (level.starsAmounts.SequenceEqual(LevelModel.DefaultStars(level.moves))) return;
        for (var i = 1; i < level.starsAmounts.Count; i++)
        {
            if (level.starsAmounts[i] < level.moves) continue;
            var what = i == 1 ? "two-star" : "three-star";
            warnings.Add(new LevelError(level.name, LevelFile.StarsField, null,
                $"the {what} entry {level.starsAmounts[i]} asks for the moves left of a win with the level's {Counted.Of(level.moves, "move", "moves")}; a win spends one at least, so it is never reached"));
            return;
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
