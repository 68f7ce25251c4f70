using CapChain.Game.Elements;

namespace CapChain.Game.Playfield;

/// <summary>
/// What must hold between the board's grid, its elements and the level's list, written once: the soak
/// checks it after every frame and the tests at the moments they choose. Each check returns what broke,
/// or null, and allocates nothing.
/// </summary>
public static class BoardChecks
{
    /// <summary>
    /// Every element in the grid is alive, stands on a marked cell, names that cell, is listed and holds no
    /// other cell; every listed element is alive and in the grid, apart from (while the board moves, with
    /// <paramref name="whileMoving"/>) one that is leaving it. <paramref name="seen"/> is scratch.
    /// </summary>
    public static string? GridAgrees(PlayfieldController board, HashSet<GameplayElement> seen, bool whileMoving)
    {
        var listed = board.levelController.currentLevelTiles;
        seen.Clear();
        for (var x = 0; x < board.width; x++)
        {
            for (var y = 0; y < board.height; y++)
            {
                if (board.grid[x, y] is not { } element) continue;
                var name = element.GameObject.Name;
                if (element.IsDestroyed || element.GameObject.IsDestroyed) return $"cell ({x}, {y}) holds destroyed {name}";
                if (!board.cells[x, y]) return $"hole ({x}, {y}) holds {name}";
                if (element.positionInGrid != new Vector2Int(x, y)) return $"cell ({x}, {y}) holds {name}, which names {element.positionInGrid}";
                if (!listed.Contains(element)) return $"cell ({x}, {y}) holds {name}, which is not listed";
                if (!seen.Add(element)) return $"{name} stands in two cells";
            }
        }
        var inGrid = 0;
        foreach (var element in listed)
        {
            if (element.IsDestroyed) return $"the level's list holds destroyed {element.GameObject.Name}";
            if (seen.Contains(element))
            {
                inGrid++;
                continue;
            }
            // An element on its way out may have given up its cell already: one vanishing, or a cap flying
            // into its box when a fall came.
            if (whileMoving && board.IsLeaving(element)) continue;
            return $"listed {element.GameObject.Name} at {element.positionInGrid} is in no cell";
        }
        return inGrid == seen.Count ? null : "the level's list holds an element twice";
    }

    /// <summary>Every marked cell holds an element that stays on it.</summary>
    public static string? Full(PlayfieldController board)
    {
        for (var x = 0; x < board.width; x++)
        {
            for (var y = 0; y < board.height; y++)
            {
                if (!board.cells[x, y]) continue;
                if (board.ElementAt(x, y) is not { } element) return $"cell ({x}, {y}) is empty";
                if (board.IsLeaving(element)) return $"{element.GameObject.Name} at ({x}, {y}) is leaving";
            }
        }
        return null;
    }

    /// <summary>
    /// Every element in the grid stands over its cell; with <paramref name="sliding"/>, one may still be on
    /// its way down from the cell above (the board opens while the refill's caps slide in).
    /// </summary>
    public static string? Settled(PlayfieldController board, bool sliding)
    {
        const float tolerance = 1e-3f;
        for (var x = 0; x < board.width; x++)
        {
            for (var y = 0; y < board.height; y++)
            {
                if (board.ElementAt(x, y) is not { } element) continue;
                var p = element.Transform.Position;
                var above = sliding ? 1f : 0f;
                if (MathF.Abs(p.X - x) > tolerance || p.Z < y - tolerance || p.Z > y + above + tolerance)
                {
                    return $"{element.GameObject.Name} of cell ({x}, {y}) stands at ({p.X:F2}, {p.Z:F2})";
                }
            }
        }
        return null;
    }
}
