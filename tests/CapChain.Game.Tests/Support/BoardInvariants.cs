using CapChain.Engine.Scene;
using CapChain.Game.Elements;

namespace CapChain.Game.Tests.Support;

/// <summary>What must hold between the board's grid and the level's element list whenever the board waits for input.</summary>
public static class BoardInvariants
{
    /// <summary>
    /// Every element in grid[x, y] is alive, stands on a marked cell, names (x, y) as its cell and is listed;
    /// every listed element is alive and in the grid exactly once. With <paramref name="atRest"/>, each
    /// element also stands over its cell.
    /// </summary>
    public static void AssertAgree(TestGame game, bool atRest = true)
    {
        var board = game.Board;
        var listed = game.Level.currentLevelTiles;
        var inGrid = new HashSet<GameplayElement>();

        Assert.Equal(board.width, board.grid.GetLength(0));
        Assert.Equal(board.height, board.grid.GetLength(1));
        for (var x = 0; x < board.width; x++)
        {
            for (var y = 0; y < board.height; y++)
            {
                if (board.grid[x, y] is not { } element) continue;
                var go = element.GameObject;
                var where = $"cell ({x}, {y})";
                Assert.False(go.IsDestroyed, $"{where} holds destroyed {go.Name}");
                Assert.True(board.cells[x, y], $"{where} is a hole but holds {go.Name}");
                Assert.False(element.IsDestroyed, $"{where} holds {go.Name}, which is no board element any more");
                Assert.Equal(new Vector2Int(x, y), element.positionInGrid);
                Assert.True(listed.Contains(element), $"{where} holds {go.Name}, which is not listed");
                Assert.True(inGrid.Add(element), $"{go.Name} stands in two cells");
                if (atRest)
                {
                    var p = go.Transform.Position;
                    Assert.True(MathF.Abs(p.X - x) < 1e-3f && MathF.Abs(p.Z - y) < 1e-3f,
                        $"{go.Name} of {where} stands at {p}");
                }
            }
        }

        foreach (var element in listed)
        {
            Assert.False(element.IsDestroyed, $"listed {element.GameObject.Name} at {element.positionInGrid} is destroyed");
        }
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Equal(inGrid.Count, listed.Count);
    }

    /// <summary>Elements on every marked cell, none on a hole.</summary>
    public static void AssertFull(TestGame game)
    {
        var board = game.Board;
        for (var x = 0; x < board.width; x++)
        {
            for (var y = 0; y < board.height; y++)
            {
                Assert.True(board.cells[x, y] == (game.At(x, y) is not null), $"cell ({x}, {y})");
            }
        }
    }
}
