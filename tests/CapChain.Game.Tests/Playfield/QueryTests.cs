/*
 * Tests the board's two lookups: GetElementNeighbors, which goes by grid cell, and
 * GetElementsInCircle, which goes by colliders in the world. Both can return null entries, and the
 * tests fix when that happens: a missing neighbour keeps its slot, and a collider without an
 * element still yields an entry. Each test starts a fresh scene from a small picture whose last
 * row is y = 0.
 */
using System.Numerics;
using CapChain.Engine.Physics;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Playfield;

public sealed class QueryTests
{
    private static readonly string[] Square =
    {
        "PSC",
        "CRP",
        "FFR",
    };

    private static readonly string[] OneColumn = { "P", "F", "F" };

    // The top middle cell is a hole.
    private static readonly string[] Holed =
    {
        "P.C",
        "CRP",
        "FFR",
    };

    /// <summary>
    /// Names other than the two listed give Holed, so a new picture needs its own arm.
    /// </summary>
    private static string[] Picture(string name) => name switch
    {
        nameof(Square) => Square,
        nameof(OneColumn) => OneColumn,
        _ => Holed,
    };

    // Expected entries left, right, above, below: the cell whose element is there, or - for none.
    [Theory]
    [InlineData(nameof(Square), 0, 0, "- 1,0 0,1 -")]
    [InlineData(nameof(Square), 2, 0, "1,0 - 2,1 -")]
    [InlineData(nameof(Square), 0, 2, "- 1,2 - 0,1")]
    [InlineData(nameof(Square), 2, 2, "1,2 - - 2,1")]
    [InlineData(nameof(Square), 1, 1, "0,1 2,1 1,2 1,0")]
    [InlineData(nameof(OneColumn), 0, 0, "- - 0,1 -")]
    [InlineData(nameof(OneColumn), 0, 1, "- - 0,2 0,0")]
    [InlineData(nameof(OneColumn), 0, 2, "- - - 0,1")]
    [InlineData(nameof(Holed), 1, 1, "0,1 2,1 - 1,0")]
    [InlineData(nameof(Holed), 0, 2, "- - - 0,1")]
    public void Neighbours_stand_at_fixed_indices_and_missing_ones_are_empty(string picture, int x, int y, string expected)
    {
        // For Square at (1, 1) the string "0,1 2,1 1,2 1,0" means index 0 is the cell at x - 1, 1
        // at x + 1, 2 at y + 1 and 3 at y - 1. In Holed the same cell has the hole above it, so
        // index 2 is null.
        var game = TestGame.Start(new[] { Fixture.Level(Picture(picture)) });

        var neighbours = game.Board.GetElementNeighbors(x, y);

        var cells = expected.Split(' ');
        Assert.Equal(4, neighbours.Length);
        for (var i = 0; i < 4; i++)
        {
            if (cells[i] == "-")
            {
                Assert.Null(neighbours[i]);
                continue;
            }
            var xy = cells[i].Split(',').Select(int.Parse).ToArray();
            Assert.NotNull(neighbours[i]);
            Assert.Same(game.At(xy[0], xy[1]), neighbours[i]);
        }
    }

    /// <summary>
    /// Emptying (1, 0) clears index 3 alone; the other entries do not shift, so callers can rely on
    /// the index for direction.
    /// </summary>
    [Fact]
    public void A_neighbour_cell_that_has_just_been_emptied_gives_no_entry()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Square) });
        game.Board.RemoveTile(1, 0, null);
        game.Step(0.2f);

        var neighbours = game.Board.GetElementNeighbors(1, 1);

        Assert.Null(neighbours[3]);
        Assert.All(neighbours.Take(3), Assert.NotNull);
    }

    /// <summary>
    /// The result is an empty array, not null.
    /// </summary>
    [Fact]
    public void A_sphere_that_touches_no_collider_finds_nothing()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Square) });

        Assert.Empty(game.Board.GetElementsInCircle(new Vector3(50, 0, 50), 2f));
    }

    [Fact]
    public void A_small_sphere_on_a_cell_finds_its_element_only()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Square) });
        var centre = game.At(1, 1)!;

        var found = game.Board.GetElementsInCircle(centre.Transform.Position, 0.1f);

        Assert.Equal(new GameplayElement?[] { centre }, found);
    }

    /// <summary>
    /// The bomb is part of its own result, so code that acts on the result meets the bomb as well.
    /// No step runs between placing and searching, so its collider must be found in the same frame.
    /// </summary>
    [Fact]
    public void The_bomb_finds_itself_and_the_caps_around_it()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Square) });
        game.Board.CreateGameplayElement(1, 1, GameplayElementType.bomb);
        var bomb = Assert.IsType<BombController>(game.At(1, 1));

        var found = game.Board.GetElementsInCircle(bomb.Transform.Position, BombController.BlastRadius);

        Assert.Contains(bomb, found);
        foreach (var (x, y) in new[] { (0, 1), (2, 1), (1, 0), (1, 2), (0, 0), (2, 2) })
        {
            Assert.Contains(game.At(x, y), found);
        }
        // An element may appear once only, or a caller would handle it twice.
        Assert.Equal(found.Length, found.Distinct().Count());
    }

    /// <summary>
    /// The probe stands far from the 3 by 3 board, so it is the single hit. Its entry is null
    /// rather than left out, and callers have to check each entry.
    /// </summary>
    [Fact]
    public void A_collider_that_is_no_element_gives_an_empty_entry()
    {
        var game = TestGame.Start(new[] { Fixture.Level(Square) });
        var probe = game.World.CreateObject("probe");
        probe.Transform.Position = new Vector3(10, 0, 10);
        probe.AddComponent<SphereCollider>().Radius = 0.5f;

        var found = game.Board.GetElementsInCircle(new Vector3(10, 0, 10), 0.2f);

        Assert.Equal(new GameplayElement?[] { null }, found);
    }
}
