/*
 * Plays a single chain of two fantaCap tiles on a small board and checks what the victory or
 * defeat screen then reports. The move count and the wave decide the outcome: a wave that wants
 * only those two caps is won, while one that wants more with a single move is lost. Play sets up
 * the game and makes the chain, and each test steps until its screen exists and reads the view's
 * widgets. The last test checks the default star marks alone, without a game.
 */
using CapChain.Engine.Visuals;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

/// <summary>What the result screens tell about the level just played: its number, the stars, what was missing.</summary>
public sealed class ResultDetailsTests
{
    /// <summary>
    /// The two neighbouring tiles at the start of the bottom row, which the board fixture makes a
    /// matching pair.
    /// </summary>
    private static readonly (int x, int y)[] FantaPair = { (0, 0), (1, 0) };

    /// <summary>
    /// Starts at saved index 1, shown as "Level 2", and spends one move. The level is repeated
    /// three times so that index 1 has a level after it when a victory moves on. Without stars the
    /// level keeps the marks it was loaded with.
    /// </summary>
    private static TestGame Play(int moves, string waves, List<int>? stars = null)
    {
        var level = Fixture.Level(Screens.Board, moves: moves, waves: waves);
        if (stars is not null) level.starsAmounts = stars;
        var game = TestGame.Start(new[] { level, level, level }, before: SaveFile.Holding(SaveFile.WithIndex(1)));
        game.Chain(FantaPair);
        return game;
    }

    [Theory]
    [InlineData(3, 1)] // 2 moves left
    [InlineData(4, 2)] // 3 left: just the two-star mark
    [InlineData(6, 2)]
    [InlineData(7, 3)] // 6 left: just the three-star mark
    [InlineData(10, 3)]
    public void The_victory_shows_the_stars_its_moves_left_earned_and_the_level_won(int moves, int expected)
    {
        // The chain costs one move, so 6 moves leave 5: at or above the mark of 3 but below 6,
        // which gives two stars.
        var game = Play(moves, """[[{"target": "fantaCap", "amount": 2}]]""", stars: new List<int> { 0, 3, 6 });
        game.StepUntil(() => Screens.All<VictoryView>(game).Count == 1, 5f, "the victory screen");
        var view = Screens.Single<VictoryView>(game);
        // The earned stars pop in one by one; the others stand as grey places from the start.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < expected ? 0f : 1f), view.stars.Select(s => s.Transform.LocalScale.X));
        // Long enough for the last earned star to finish popping in before the scales are compared
        // with 1.
        game.Step(1.5f);

        Assert.All(view.stars, s => Assert.Equal(1f, s.Transform.LocalScale.X, 3));
        Assert.Equal(expected, view.starsEarned);
        Assert.Equal(3, view.stars.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i < expected ? Color.White : view.unearnedStarColor, view.stars[i].Color);
        }
        // The victory has moved the saved index on; the label still names the level that was won.
        Assert.Equal(2, GameController.GameModel.currentlevelIndex);
        Assert.Equal("Level 2", view.leveIndexText.Text);
    }

    [Fact]
    public void A_level_file_without_stars_earns_them_by_a_tenth_and_a_quarter_of_its_moves()
    {
        // 20 moves: two stars from 2 left, three from 5 left.
        var game = Play(20, """[[{"target": "fantaCap", "amount": 2}]]""");
        Assert.Equal(new[] { 0, 2, 5 }, game.Level.CurrentLevel.starsAmounts);
        game.StepUntil(() => Screens.All<VictoryView>(game).Count == 1, 5f, "the victory screen");

        Assert.Equal(3, Screens.Single<VictoryView>(game).starsEarned);
    }

    /// <summary>
    /// The one chain takes two caps off each target it counts for: fantaCap 5 leaves 3, fantaCap 2
    /// is done, and colaCap stays as it was. For allCaps 6 it leaves 4, drawn with the pictures of
    /// the wave's other targets.
    /// </summary>
    [Theory]
    [InlineData("""[[{"target": "fantaCap", "amount": 5}, {"target": "colaCap", "amount": 2}]]""", "fantaCap 3|colaCap 2")]
    [InlineData("""[[{"target": "colaCap", "amount": 3}, {"target": "fantaCap", "amount": 2}]]""", "colaCap 3|fantaCap done")]
    [InlineData("""[[{"target": "allCaps", "amount": 6}, {"target": "fantaCap", "amount": 2}, {"target": "pepsiCap", "amount": 4}]]""",
        "fantaCap pepsiCap 4|fantaCap done|pepsiCap 4")]
    public void The_defeat_shows_what_each_target_of_the_wave_still_wanted(string waves, string expected)
    {
        var game = Play(1, waves);
        game.StepUntil(() => Screens.All<DefeatView>(game).Count == 1, 5f, "the defeat screen");
        var view = Screens.Single<DefeatView>(game);
        game.Step(1f);

        var shown = new List<string>();
        for (var i = 0; i < view.remainingIcons.Count; i++)
        {
            var icon = view.remainingIcons[i];
            // The view has more places than some waves have targets; an unused place is hidden
            // through its parent.
            if (!icon.Transform.Parent!.GameObject.ActiveSelf) continue;
            // A target with one picture uses the main image; a target made of several switches
            // that image off and shows its active parts instead.
            var pictures = icon.image.Enabled
                ? new[] { icon.image.Sprite!.Name }
                : icon.parts.Where(p => p.GameObject.ActiveSelf).Select(p => p.Sprite!.Name).ToArray();
            var amount = view.remainingAmounts[i].GameObject.ActiveSelf ? view.remainingAmounts[i].Text : null;
            var check = view.remainingChecks[i].GameObject.ActiveSelf;
            // True when exactly one of the two is visible; both or neither fails.
            Assert.True(amount is null ^ !check, "a target shows either its count or its check");
            shown.Add($"{string.Join(' ', pictures)} {amount ?? "done"}");
        }

        Assert.Equal(expected.Split('|'), shown);
        Assert.Equal("Level 2", view.leveIndexText.Text);
    }

    /// <summary>
    /// The expected marks fit a tenth and a quarter of the moves, rounded up: 14 gives 1.4 and 3.5,
    /// so 2 and 4. With 1 move both marks are 1.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 1, 1 })]
    [InlineData(10, new[] { 0, 1, 3 })]
    [InlineData(14, new[] { 0, 2, 4 })]
    [InlineData(30, new[] { 0, 3, 8 })]
    public void Default_star_marks_rise_with_the_moves_and_never_pass_them(int moves, int[] expected)
    {
        Assert.Equal(expected, LevelModel.DefaultStars(moves));
    }
}
